using Felt.Rendering;

namespace Felt.Spine;

/// <summary>A slot's setup: its bone, colours, first attachment and blend mode.</summary>
public sealed class SlotData
{
    internal SlotData(int index, string name, BoneData bone)
    {
        Index = index;
        Name = name;
        Bone = bone;
    }

    public int Index { get; }

    public string Name { get; }

    public BoneData Bone { get; }

    public Color Color { get; internal set; } = Color.white;

    /// <summary>The dark colour of two-colour tinting, or null when the slot has none.</summary>
    public Color? DarkColor { get; internal set; }

    public string? AttachmentName { get; internal set; }

    public BlendMode BlendMode { get; internal set; }
}
