namespace Felt.Spine;

/// <summary>Pulls bones' rotation, position, scale and shear towards a target bone's.</summary>
public sealed class TransformConstraintData
{
    internal TransformConstraintData(string name) => Name = name;

    public string Name { get; }

    public int Order { get; internal set; }

    public bool SkinRequired { get; internal set; }

    public List<BoneData> Bones { get; } = new();

    public BoneData Target { get; internal set; } = null!;

    public float MixRotate { get; internal set; } = 1f;

    public float MixX { get; internal set; } = 1f;

    public float MixY { get; internal set; } = 1f;

    public float MixScaleX { get; internal set; } = 1f;

    public float MixScaleY { get; internal set; } = 1f;

    public float MixShearY { get; internal set; } = 1f;

    public float OffsetRotation { get; internal set; }

    public float OffsetX { get; internal set; }

    public float OffsetY { get; internal set; }

    public float OffsetScaleX { get; internal set; }

    public float OffsetScaleY { get; internal set; }

    public float OffsetShearY { get; internal set; }

    /// <summary>Works on local transforms rather than world ones.</summary>
    public bool Local { get; internal set; }

    /// <summary>Adds the target's transform rather than moving towards it.</summary>
    public bool Relative { get; internal set; }
}
