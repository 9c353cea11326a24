using System.Runtime.InteropServices;

namespace Felt.Spine;

/// <summary>
/// Keys the points of one mesh (or any vertex attachment) in one slot. Each key holds, for an
/// unweighted mesh, the point positions; for a weighted one, offsets added to each bone influence.
/// </summary>
public sealed class DeformTimeline : CurveTimeline
{
    public DeformTimeline(int frameCount, int slotIndex, VertexAttachment attachment)
        : base(frameCount, 1, Id(PropertyKind.Deform, slotIndex) ^ ((long)attachment.GetHashCode() << 40))
    {
        SlotIndex = slotIndex;
        Attachment = attachment;
        Vertices = new float[frameCount][];
    }

    public int SlotIndex { get; }

    public VertexAttachment Attachment { get; }

    public float[][] Vertices { get; }

    public void SetFrame(int frame, float time, float[] vertices)
    {
        Frames[frame * 2] = time;
        Vertices[frame] = vertices;
    }

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<SpineEvent>? events, float alpha, MixBlend blend, MixDirection direction)
    {
        var slot = skeleton.Slots[SlotIndex];
        if (!slot.Bone.Active || slot.Attachment is not VertexAttachment va || !ReferenceEquals(va.TimelineAttachment, Attachment))
        {
            return;
        }

        var deform = slot.Deform;
        var count = Vertices[0].Length;
        var weighted = Attachment.Bones is not null;
        var setup = Attachment.Vertices;
        if (time < Frames[0])
        {
            if (blend == MixBlend.Setup || (blend == MixBlend.First && alpha >= 1f))
            {
                deform.Clear();
            }
            else if (blend == MixBlend.First && deform.Count == count)
            {
                var d = CollectionsMarshal.AsSpan(deform);
                for (var i = 0; i < count; i++)
                {
                    var rest = weighted ? 0f : setup[i];
                    d[i] += (rest - d[i]) * alpha;
                }
            }

            return;
        }

        if (deform.Count != count)
        {
            // Starts from the setup pose: positions when unweighted, no offsets when weighted.
            deform.Clear();
            for (var i = 0; i < count; i++)
            {
                deform.Add(weighted ? 0f : setup[i]);
            }
        }

        var percent = GetPercent(time, out var frame);
        var from = Vertices[frame];
        var to = frame + 1 < Vertices.Length ? Vertices[frame + 1] : from;
        var span = CollectionsMarshal.AsSpan(deform);
        for (var i = 0; i < count; i++)
        {
            var target = from[i] + ((to[i] - from[i]) * percent);
            var rest = weighted ? 0f : setup[i];
            span[i] = blend switch
            {
                _ when alpha >= 1f && blend != MixBlend.Add => target,
                MixBlend.Setup => rest + ((target - rest) * alpha),
                MixBlend.Add => span[i] + ((target - rest) * alpha),
                _ => span[i] + ((target - span[i]) * alpha),
            };
        }
    }
}
