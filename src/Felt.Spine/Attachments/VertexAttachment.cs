namespace Felt.Spine;

/// <summary>
/// An attachment made of points, either in one bone's space or weighted over several bones. Weighted
/// points are stored as, per point: the bone count, then per bone its index, x, y and weight.
/// </summary>
public abstract class VertexAttachment : Attachment
{
    protected VertexAttachment(string name)
        : base(name) => TimelineAttachment = this;

    /// <summary>Bone counts and indices per point when weighted; null when the points follow the slot's bone.</summary>
    public int[]? Bones { get; internal set; }

    /// <summary>x, y per point when unweighted; x, y, weight per bone influence when weighted.</summary>
    public float[] Vertices { get; internal set; } = Array.Empty<float>();

    /// <summary>Number of floats the world vertices take (two per point).</summary>
    public int WorldVerticesLength { get; internal set; }

    /// <summary>The attachment whose deform keys this one follows (itself unless a linked mesh says otherwise).</summary>
    public VertexAttachment TimelineAttachment { get; internal set; }

    /// <summary>
    /// Writes <paramref name="count"/> world floats starting at float <paramref name="start"/>,
    /// using the slot's deform offsets when it has them.
    /// </summary>
    public void ComputeWorldVertices(Slot slot, int start, int count, Span<float> world, int offset)
    {
        var deform = slot.Deform;
        var bones = slot.Skeleton.Bones;
        if (Bones is null)
        {
            var bone = slot.Bone;
            var v = deform.Count > 0 ? System.Runtime.InteropServices.CollectionsMarshal.AsSpan(deform) : Vertices;
            for (int i = start, w = offset; i < start + count; i += 2, w += 2)
            {
                float x = v[i], y = v[i + 1];
                world[w] = x * bone.A + y * bone.B + bone.WorldX;
                world[w + 1] = x * bone.C + y * bone.D + bone.WorldY;
            }

            return;
        }

        int vi = 0, skip = 0;
        for (var i = 0; i < start; i += 2)
        {
            var n = Bones[vi];
            vi += n + 1;
            skip += n;
        }

        var weights = Vertices;
        var d = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(deform);
        var hasDeform = d.Length > 0;
        for (int w = offset, b = skip * 3, f = skip * 2; w < offset + count; w += 2)
        {
            float wx = 0, wy = 0;
            var n = Bones[vi++];
            n += vi;
            for (; vi < n; vi++, b += 3, f += 2)
            {
                var bone = bones[Bones[vi]];
                float vx = weights[b], vy = weights[b + 1], weight = weights[b + 2];
                if (hasDeform)
                {
                    vx += d[f];
                    vy += d[f + 1];
                }

                wx += (vx * bone.A + vy * bone.B + bone.WorldX) * weight;
                wy += (vx * bone.C + vy * bone.D + bone.WorldY) * weight;
            }

            world[w] = wx;
            world[w + 1] = wy;
        }
    }
}
