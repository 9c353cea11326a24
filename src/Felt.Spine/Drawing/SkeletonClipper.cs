namespace Felt.Spine;

/// <summary>
/// Clips triangles to a clipping attachment's polygon. The polygon, concave or not, is cut into
/// triangles by ear clipping; each drawn triangle is clipped against each of those convex pieces
/// (Sutherland-Hodgman) and the pieces fanned back into triangles, texture coordinates following by
/// barycentric weights. Buffers are kept, so clipping allocates nothing once warm.
/// </summary>
public sealed class SkeletonClipper
{
    private readonly List<float> _polygon = new();
    private readonly List<int> _pieces = new();
    private readonly List<int> _remaining = new();
    private float[] _world = new float[16];
    private float[] _a = new float[32];
    private float[] _b = new float[32];

    public bool IsClipping { get; private set; }

    public ClippingAttachment? Attachment { get; private set; }

    /// <summary>Clipped output of the last <see cref="ClipTriangle"/>: x, y, u, v per point, fanned from the first.</summary>
    public ReadOnlySpan<float> Output => _a.AsSpan(0, OutputLength);

    public int OutputLength { get; private set; }

    public void ClipStart(Slot slot, ClippingAttachment clip)
    {
        if (IsClipping)
        {
            return;
        }

        var n = clip.WorldVerticesLength;
        if (_world.Length < n)
        {
            _world = new float[n];
        }

        clip.ComputeWorldVertices(slot, 0, n, _world, 0);
        _polygon.Clear();
        var area = 0f;
        for (var i = 0; i < n; i += 2)
        {
            var j = (i + 2) % n;
            area += (_world[i] * _world[j + 1]) - (_world[j] * _world[i + 1]);
        }

        // Counter-clockwise, so "inside" is to the left of every edge.
        if (area >= 0f)
        {
            for (var i = 0; i < n; i++)
            {
                _polygon.Add(_world[i]);
            }
        }
        else
        {
            for (var i = n - 2; i >= 0; i -= 2)
            {
                _polygon.Add(_world[i]);
                _polygon.Add(_world[i + 1]);
            }
        }

        Triangulate();
        Attachment = clip;
        IsClipping = true;
    }

    /// <summary>Stops clipping when <paramref name="slot"/> is the clip's last slot.</summary>
    public void ClipEnd(Slot slot)
    {
        if (IsClipping && ReferenceEquals(Attachment?.EndSlot, slot.Data))
        {
            ClipEnd();
        }
    }

    public void ClipEnd()
    {
        IsClipping = false;
        Attachment = null;
    }

    /// <summary>
    /// Clips one triangle against one convex piece; <see cref="Output"/> holds the result (possibly
    /// empty). Call for each piece index below <see cref="PieceCount"/>.
    /// </summary>
    public void ClipTriangle(int piece, ReadOnlySpan<float> xyuv)
    {
        Ensure(64);
        xyuv[..12].CopyTo(_a);
        var count = 3;
        for (var e = 0; e < 3 && count > 0; e++)
        {
            var p = _pieces[(piece * 3) + e];
            var q = _pieces[(piece * 3) + ((e + 1) % 3)];
            float ex = _polygon[p * 2], ey = _polygon[(p * 2) + 1];
            float fx = _polygon[q * 2], fy = _polygon[(q * 2) + 1];
            count = ClipEdge(count, ex, ey, fx, fy);
        }

        OutputLength = count * 4;
    }

    public int PieceCount => _pieces.Count / 3;

    private int ClipEdge(int count, float ex, float ey, float fx, float fy)
    {
        var output = 0;
        for (var i = 0; i < count; i++)
        {
            var j = (i + 1) % count;
            float px = _a[i * 4], py = _a[(i * 4) + 1];
            float qx = _a[j * 4], qy = _a[(j * 4) + 1];
            var sp = Side(ex, ey, fx, fy, px, py);
            var sq = Side(ex, ey, fx, fy, qx, qy);
            if (sp >= 0f)
            {
                Copy(i, output++);
            }

            if ((sp >= 0f) != (sq >= 0f))
            {
                var t = sp / (sp - sq);
                for (var k = 0; k < 4; k++)
                {
                    _b[(output * 4) + k] = _a[(i * 4) + k] + ((_a[(j * 4) + k] - _a[(i * 4) + k]) * t);
                }

                output++;
            }
        }

        (_a, _b) = (_b, _a);
        return output;
    }

    private void Copy(int from, int to)
    {
        for (var k = 0; k < 4; k++)
        {
            _b[(to * 4) + k] = _a[(from * 4) + k];
        }
    }

    private void Ensure(int floats)
    {
        if (_a.Length < floats)
        {
            _a = new float[floats];
            _b = new float[floats];
        }
    }

    private static float Side(float ex, float ey, float fx, float fy, float px, float py) => ((fx - ex) * (py - ey)) - ((fy - ey) * (px - ex));

    private void Triangulate()
    {
        _pieces.Clear();
        _remaining.Clear();
        var n = _polygon.Count / 2;
        for (var i = 0; i < n; i++)
        {
            _remaining.Add(i);
        }

        var guard = 0;
        while (_remaining.Count > 3 && guard++ < n * n)
        {
            var cut = false;
            for (var i = 0; i < _remaining.Count; i++)
            {
                int a = _remaining[(i + _remaining.Count - 1) % _remaining.Count], b = _remaining[i], c = _remaining[(i + 1) % _remaining.Count];
                if (IsEar(a, b, c))
                {
                    _pieces.Add(a);
                    _pieces.Add(b);
                    _pieces.Add(c);
                    _remaining.RemoveAt(i);
                    cut = true;
                    break;
                }
            }

            if (!cut)
            {
                break;
            }
        }

        if (_remaining.Count == 3)
        {
            _pieces.AddRange(_remaining);
        }
    }

    private bool IsEar(int a, int b, int c)
    {
        float ax = _polygon[a * 2], ay = _polygon[(a * 2) + 1];
        float bx = _polygon[b * 2], by = _polygon[(b * 2) + 1];
        float cx = _polygon[c * 2], cy = _polygon[(c * 2) + 1];
        if (Side(ax, ay, bx, by, cx, cy) <= 0f)
        {
            return false;
        }

        foreach (var p in _remaining)
        {
            if (p == a || p == b || p == c)
            {
                continue;
            }

            float px = _polygon[p * 2], py = _polygon[(p * 2) + 1];
            if (Side(ax, ay, bx, by, px, py) >= 0f && Side(bx, by, cx, cy, px, py) >= 0f && Side(cx, cy, ax, ay, px, py) >= 0f)
            {
                return false;
            }
        }

        return true;
    }
}
