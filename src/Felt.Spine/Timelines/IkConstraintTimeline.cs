namespace Felt.Spine;

/// <summary>Keys an IK constraint: mix and softness blend, bend direction, compress and stretch switch.</summary>
public sealed class IkConstraintTimeline : CurveTimeline
{
    private readonly int[] _bend;
    private readonly bool[] _compress;
    private readonly bool[] _stretch;

    public IkConstraintTimeline(int frameCount, int constraintIndex)
        : base(frameCount, 2, Id(PropertyKind.IkConstraint, constraintIndex))
    {
        ConstraintIndex = constraintIndex;
        _bend = new int[frameCount];
        _compress = new bool[frameCount];
        _stretch = new bool[frameCount];
    }

    public int ConstraintIndex { get; }

    public void SetFrame(int frame, float time, float mix, float softness, int bendDirection, bool compress, bool stretch)
    {
        SetFrame(frame, time, [mix, softness]);
        _bend[frame] = bendDirection;
        _compress[frame] = compress;
        _stretch[frame] = stretch;
    }

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<SpineEvent>? events, float alpha, MixBlend blend, MixDirection direction)
    {
        var c = skeleton.IkConstraints[ConstraintIndex];
        if (!c.Active)
        {
            return;
        }

        var d = c.Data;
        if (time < Frames[0])
        {
            if (blend == MixBlend.Setup)
            {
                c.SetToSetupPose();
            }
            else if (blend == MixBlend.First)
            {
                c.Mix += (d.Mix - c.Mix) * alpha;
                c.Softness += (d.Softness - c.Softness) * alpha;
                (c.BendDirection, c.Compress, c.Stretch) = (d.BendDirection, d.Compress, d.Stretch);
            }

            return;
        }

        float mix = GetValue(time, 0), softness = GetValue(time, 1);
        var frame = Search(time);
        if (blend == MixBlend.Setup)
        {
            c.Mix = d.Mix + ((mix - d.Mix) * alpha);
            c.Softness = d.Softness + ((softness - d.Softness) * alpha);
        }
        else
        {
            c.Mix += (mix - c.Mix) * alpha;
            c.Softness += (softness - c.Softness) * alpha;
        }

        if (direction == MixDirection.Out)
        {
            if (blend == MixBlend.Setup)
            {
                (c.BendDirection, c.Compress, c.Stretch) = (d.BendDirection, d.Compress, d.Stretch);
            }
        }
        else
        {
            (c.BendDirection, c.Compress, c.Stretch) = (_bend[frame], _compress[frame], _stretch[frame]);
        }
    }
}
