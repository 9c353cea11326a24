namespace Felt.Spine;

/// <summary>A slot of a posed skeleton: what it shows, in which colours, and its mesh's deform offsets.</summary>
public sealed class Slot
{
    private Attachment? _attachment;

    internal Slot(SlotData data, Bone bone, Skeleton skeleton)
    {
        Data = data;
        Bone = bone;
        Skeleton = skeleton;
        SetToSetupPose();
    }

    public SlotData Data { get; }

    public Bone Bone { get; }

    public Skeleton Skeleton { get; }

    public Color Color { get; set; }

    /// <summary>The dark colour of two-colour tinting; only meaningful when the data has one.</summary>
    public Color DarkColor { get; set; }

    public bool HasDarkColor => Data.DarkColor is not null;

    /// <summary>Offsets (unweighted: positions) that deform keys set for the current mesh; empty when none.</summary>
    public List<float> Deform { get; } = new();

    /// <summary>The attachment shown; setting a different one clears the deform offsets.</summary>
    public Attachment? Attachment
    {
        get => _attachment;
        set
        {
            if (ReferenceEquals(_attachment, value))
            {
                return;
            }

            if (value is not VertexAttachment va || _attachment is not VertexAttachment old || !ReferenceEquals(va.TimelineAttachment, old.TimelineAttachment))
            {
                Deform.Clear();
            }

            _attachment = value;
        }
    }

    public void SetToSetupPose()
    {
        Color = Data.Color;
        DarkColor = Data.DarkColor ?? Color.black;
        if (Data.AttachmentName is null)
        {
            Attachment = null;
        }
        else
        {
            _attachment = null;
            Attachment = Skeleton.GetAttachment(Data.Index, Data.AttachmentName);
        }
    }

    public override string ToString() => Data.Name;
}
