namespace Felt.Spine;

/// <summary>A polygon that clips what the slots from this one up to <see cref="EndSlot"/> draw.</summary>
public sealed class ClippingAttachment : VertexAttachment
{
    internal ClippingAttachment(string name)
        : base(name)
    {
    }

    /// <summary>The last slot clipped; null clips to the end of the draw order.</summary>
    public SlotData? EndSlot { get; internal set; }
}
