namespace Felt.Spine;

/// <summary>A bone's setup pose: its place in the tree and its local transform.</summary>
public sealed class BoneData
{
    internal BoneData(int index, string name, BoneData? parent)
    {
        Index = index;
        Name = name;
        Parent = parent;
    }

    public int Index { get; }

    public string Name { get; }

    public BoneData? Parent { get; }

    public float Length { get; internal set; }

    public float X { get; internal set; }

    public float Y { get; internal set; }

    public float Rotation { get; internal set; }

    public float ScaleX { get; internal set; } = 1f;

    public float ScaleY { get; internal set; } = 1f;

    public float ShearX { get; internal set; }

    public float ShearY { get; internal set; }

    public Inherit Inherit { get; internal set; }

    /// <summary>Only active while the skin in use lists it.</summary>
    public bool SkinRequired { get; internal set; }
}
