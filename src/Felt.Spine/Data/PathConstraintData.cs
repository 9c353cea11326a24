namespace Felt.Spine;

/// <summary>Lays bones along a path attachment.</summary>
public sealed class PathConstraintData
{
    internal PathConstraintData(string name) => Name = name;

    public string Name { get; }

    public int Order { get; internal set; }

    public bool SkinRequired { get; internal set; }

    public List<BoneData> Bones { get; } = new();

    public SlotData Target { get; internal set; } = null!;

    public PositionMode PositionMode { get; internal set; } = PositionMode.Percent;

    public SpacingMode SpacingMode { get; internal set; } = SpacingMode.Length;

    public RotateMode RotateMode { get; internal set; } = RotateMode.Tangent;

    public float OffsetRotation { get; internal set; }

    public float Position { get; internal set; }

    public float Spacing { get; internal set; }

    public float MixRotate { get; internal set; } = 1f;

    public float MixX { get; internal set; } = 1f;

    public float MixY { get; internal set; } = 1f;
}
