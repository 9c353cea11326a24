namespace Felt.Spine;

/// <summary>
/// Rotation, translation, scale or shear keys of one bone, for one axis or both (<c>rotate</c>,
/// <c>translate</c>, <c>translatex</c>, ...). Rotation, translation and shear keys are offsets from
/// the setup pose; scale keys multiply it.
/// </summary>
public sealed class BoneTimeline : CurveTimeline
{
    private readonly PropertyKind[] _properties;

    public BoneTimeline(int frameCount, int boneIndex, params PropertyKind[] properties)
        : base(frameCount, properties.Length, Id(properties[0], boneIndex))
    {
        BoneIndex = boneIndex;
        _properties = properties;
    }

    public int BoneIndex { get; }

    public ReadOnlySpan<PropertyKind> Properties => _properties;

    /// <summary>The id of each property this timeline sets (a two-axis timeline sets two).</summary>
    public long PropertyIdOf(int value) => Id(_properties[value], BoneIndex);

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<SpineEvent>? events, float alpha, MixBlend blend, MixDirection direction)
    {
        var bone = skeleton.Bones[BoneIndex];
        if (!bone.Active)
        {
            return;
        }

        var before = time < Frames[0];
        for (var v = 0; v < _properties.Length; v++)
        {
            var kind = _properties[v];
            var setup = Setup(bone.Data, kind);
            var current = Get(bone, kind);
            float result;
            if (before)
            {
                result = blend switch
                {
                    MixBlend.Setup => setup,
                    MixBlend.First => current + ((setup - current) * alpha),
                    _ => current,
                };
            }
            else
            {
                var value = GetValue(time, v);
                result = kind is PropertyKind.ScaleX or PropertyKind.ScaleY
                    ? Scale(current, setup, value * setup, alpha, blend)
                    : Offset(kind, current, setup, value, alpha, blend);
            }

            Set(bone, kind, result);
        }
    }

    private static float Offset(PropertyKind kind, float current, float setup, float value, float alpha, MixBlend blend)
    {
        switch (blend)
        {
            case MixBlend.Setup:
                return setup + (value * alpha);
            case MixBlend.Add:
                return current + (value * alpha);
            default:
                var delta = setup + value - current;
                if (kind == PropertyKind.Rotate && alpha < 1f)
                {
                    // A partial mix turns the short way round.
                    delta = SpineMath.Wrap180(delta);
                }

                return current + (delta * alpha);
        }
    }

    private static float Scale(float current, float setup, float target, float alpha, MixBlend blend)
    {
        if (alpha == 1f)
        {
            return blend == MixBlend.Add ? current + target - setup : target;
        }

        return blend switch
        {
            MixBlend.Setup => setup + ((target - setup) * alpha),
            MixBlend.Add => current + ((target - setup) * alpha),
            _ => current + ((target - current) * alpha),
        };
    }

    private static float Setup(BoneData d, PropertyKind kind) => kind switch
    {
        PropertyKind.Rotate => d.Rotation,
        PropertyKind.X => d.X,
        PropertyKind.Y => d.Y,
        PropertyKind.ScaleX => d.ScaleX,
        PropertyKind.ScaleY => d.ScaleY,
        PropertyKind.ShearX => d.ShearX,
        _ => d.ShearY,
    };

    private static float Get(Bone b, PropertyKind kind) => kind switch
    {
        PropertyKind.Rotate => b.Rotation,
        PropertyKind.X => b.X,
        PropertyKind.Y => b.Y,
        PropertyKind.ScaleX => b.ScaleX,
        PropertyKind.ScaleY => b.ScaleY,
        PropertyKind.ShearX => b.ShearX,
        _ => b.ShearY,
    };

    private static void Set(Bone b, PropertyKind kind, float value)
    {
        switch (kind)
        {
            case PropertyKind.Rotate:
                b.Rotation = value;
                break;
            case PropertyKind.X:
                b.X = value;
                break;
            case PropertyKind.Y:
                b.Y = value;
                break;
            case PropertyKind.ScaleX:
                b.ScaleX = value;
                break;
            case PropertyKind.ScaleY:
                b.ScaleY = value;
                break;
            case PropertyKind.ShearX:
                b.ShearX = value;
                break;
            default:
                b.ShearY = value;
                break;
        }
    }
}
