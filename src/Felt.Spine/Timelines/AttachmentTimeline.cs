namespace Felt.Spine;

/// <summary>Changes the attachment a slot shows at each key (null hides it).</summary>
public sealed class AttachmentTimeline : Timeline
{
    public AttachmentTimeline(int frameCount, int slotIndex)
        : base(frameCount, 0, Id(PropertyKind.Attachment, slotIndex))
    {
        SlotIndex = slotIndex;
        Names = new string?[frameCount];
    }

    public int SlotIndex { get; }

    public string?[] Names { get; }

    public void SetFrame(int frame, float time, string? name)
    {
        Frames[frame] = time;
        Names[frame] = name;
    }

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<SpineEvent>? events, float alpha, MixBlend blend, MixDirection direction)
    {
        var slot = skeleton.Slots[SlotIndex];
        if (!slot.Bone.Active)
        {
            return;
        }

        if (direction == MixDirection.Out)
        {
            if (blend == MixBlend.Setup)
            {
                Show(skeleton, slot, slot.Data.AttachmentName);
            }

            return;
        }

        if (time < Frames[0])
        {
            if (blend is MixBlend.Setup or MixBlend.First)
            {
                Show(skeleton, slot, slot.Data.AttachmentName);
            }

            return;
        }

        Show(skeleton, slot, Names[Search(time)]);
    }

    private static void Show(Skeleton skeleton, Slot slot, string? name) =>
        slot.Attachment = name is null ? null : skeleton.GetAttachment(slot.Data.Index, name);
}
