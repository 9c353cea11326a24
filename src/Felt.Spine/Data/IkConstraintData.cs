namespace Felt.Spine;

/// <summary>Bends one or two bones so the last reaches a target bone.</summary>
public sealed class IkConstraintData
{
    internal IkConstraintData(string name) => Name = name;

    public string Name { get; }

    public int Order { get; internal set; }

    public bool SkinRequired { get; internal set; }

    public List<BoneData> Bones { get; } = new();

    public BoneData Target { get; internal set; } = null!;

    public float Mix { get; internal set; } = 1f;

    public float Softness { get; internal set; }

    public int BendDirection { get; internal set; } = 1;

    public bool Compress { get; internal set; }

    public bool Stretch { get; internal set; }

    public bool Uniform { get; internal set; }
}
