using Felt.Rendering;

namespace Felt.UI;

/// <summary>
/// Turns a draw order into renderer calls: each graphic's mesh, tinted and moved to the screen,
/// joins the current batch while the texture, blend mode and scissor stay the same, so a screen of one atlas
/// costs a few draw calls. Buffers grow once and are reused, so a frame allocates nothing.
/// </summary>
internal sealed class UIBatcher
{
    private readonly IRenderer _renderer;
    private UIVertex[] _batchVertices = new UIVertex[1024];
    private int[] _batchIndices = new int[1536];
    private Texture2D? _batchTexture;
    private RectInt? _batchScissor;
    private RectInt? _rendererScissor;
    private BlendMode _batchBlend;
    private BlendMode _rendererBlend;
    private bool _warnedBlend;
    private int _batchVertexCount;
    private int _batchIndexCount;

    public UIBatcher(IRenderer renderer) => _renderer = renderer;

    /// <summary>Draws the visible entries bottom first; the scissor is off again afterwards.</summary>
    public void Draw(List<DrawEntry> entries)
    {
        _rendererScissor = null;
        _batchVertexCount = 0;
        _batchIndexCount = 0;
        _batchTexture = null;
        _batchScissor = null;
        _batchBlend = BlendMode.Normal;
        _rendererBlend = BlendMode.Normal;
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            var g = e.Graphic;
            if (!e.Visible || g.VertexCount == 0 || g.IsDestroyed)
            {
                continue;
            }

            var tint = g.CurrentTint();
            if (g.material is { } mat && !mat.IsDestroyed)
            {
                tint *= mat.color;
            }

            var alpha = e.Alpha * tint.a;
            if (alpha <= 0f)
            {
                continue;
            }

            RectInt? scissor = null;
            if (e.Clipped)
            {
                var bounds = g.rectTransform.WorldBounds();
                if (e.Clip.width <= 0f || e.Clip.height <= 0f || !bounds.Overlaps(e.Clip))
                {
                    continue;
                }

                scissor = ToPixels(e.Clip);
            }

            var ranges = g.MeshRanges;
            if (ranges.Length == 0)
            {
                AddToBatch(g, g.mainTexture, BlendMode.Normal, scissor, tint, alpha, 0, g.IndexCount);
            }
            else
            {
                foreach (var range in ranges)
                {
                    AddToBatch(g, range.Texture ?? g.mainTexture, range.Blend, scissor, tint, alpha, range.Start, range.Count);
                }
            }
        }

        Flush();
        if (_rendererScissor is not null)
        {
            _renderer.SetScissor(null);
        }

        if (_rendererBlend != BlendMode.Normal)
        {
            _renderer.SetBlendMode(BlendMode.Normal);
        }
    }

    private void AddToBatch(Graphic g, Texture2D? texture, BlendMode blend, RectInt? scissor, Color tint, float alpha, int indexStart, int indexCount)
    {
        if (indexCount == 0)
        {
            return;
        }

        if (blend != BlendMode.Normal && !_renderer.SupportsBlendModes)
        {
            if (!_warnedBlend)
            {
                _warnedBlend = true;
                EngineLog.LogWarning($"This renderer cannot blend by {blend}; such meshes are drawn with normal blending.");
            }

            blend = BlendMode.Normal;
        }

        if (_batchVertexCount > 0 && (!ReferenceEquals(texture, _batchTexture) || blend != _batchBlend || !Nullable.Equals(scissor, _batchScissor)))
        {
            Flush();
        }

        _batchTexture = texture;
        _batchBlend = blend;
        _batchScissor = scissor;
        Append(g, tint, alpha, indexStart, indexCount);
    }

    private void Append(Graphic g, Color tint, float alpha, int indexStart, int indexCount)
    {
        var indices = g.MeshIndices.Slice(indexStart, indexCount);

        // Only the vertices this run of triangles uses go along.
        var first = int.MaxValue;
        var last = -1;
        foreach (var index in indices)
        {
            first = Math.Min(first, index);
            last = Math.Max(last, index);
        }

        var vertices = g.MeshVertices.Slice(first, last - first + 1);
        EnsureCapacity(vertices.Length, indices.Length);
        var m = g.rectTransform.localToWorldMatrix;
        var r = (int)(Mathf.Clamp01(tint.r) * 256f);
        var gg = (int)(Mathf.Clamp01(tint.g) * 256f);
        var b = (int)(Mathf.Clamp01(tint.b) * 256f);
        var a = (int)(Mathf.Clamp01(alpha) * 256f);
        var shift = _batchVertexCount - first;
        for (var i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            var p = m.MultiplyPoint3x4(new Vector3(v.position.x, v.position.y, 0f));
            v.position = new Vector2(p.x, p.y);
            v.color = new Color32((byte)((v.color.r * r) >> 8), (byte)((v.color.g * gg) >> 8), (byte)((v.color.b * b) >> 8), (byte)((v.color.a * a) >> 8));
            _batchVertices[_batchVertexCount++] = v;
        }

        for (var i = 0; i < indices.Length; i++)
        {
            _batchIndices[_batchIndexCount++] = indices[i] + shift;
        }
    }

    private void EnsureCapacity(int vertices, int indices)
    {
        if (_batchVertexCount + vertices > _batchVertices.Length)
        {
            Array.Resize(ref _batchVertices, Math.Max(_batchVertices.Length * 2, _batchVertexCount + vertices));
        }

        if (_batchIndexCount + indices > _batchIndices.Length)
        {
            Array.Resize(ref _batchIndices, Math.Max(_batchIndices.Length * 2, _batchIndexCount + indices));
        }
    }

    private void Flush()
    {
        if (_batchVertexCount == 0)
        {
            return;
        }

        if (!Nullable.Equals(_batchScissor, _rendererScissor))
        {
            _renderer.SetScissor(_batchScissor);
            _rendererScissor = _batchScissor;
        }

        if (_batchBlend != _rendererBlend)
        {
            _renderer.SetBlendMode(_batchBlend);
            _rendererBlend = _batchBlend;
        }

        _renderer.DrawMesh(_batchTexture, _batchVertices.AsSpan(0, _batchVertexCount), _batchIndices.AsSpan(0, _batchIndexCount));
        _batchVertexCount = 0;
        _batchIndexCount = 0;
    }

    private static RectInt ToPixels(Rect r)
    {
        var x = (int)MathF.Round(r.xMin);
        var y = (int)MathF.Round(r.yMin);
        return new RectInt(x, y, Math.Max(0, (int)MathF.Round(r.xMax) - x), Math.Max(0, (int)MathF.Round(r.yMax) - y));
    }
}
