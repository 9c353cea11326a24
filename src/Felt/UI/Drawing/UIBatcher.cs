using Felt.Rendering;

namespace Felt.UI;

/// <summary>
/// Turns a draw order into renderer calls. Each graphic's mesh, tinted and moved to the screen, is
/// staged with its texture, blend mode, scissor and screen bounds; then the pieces are regrouped so that pieces
/// of one texture, blend mode and scissor go out together wherever nothing of another kind that overlaps them
/// has to come between (a screen of plates with labels on them costs two draws, not one per
/// element). Overlapping pieces keep their order. Buffers grow once and are reused, so a frame
/// allocates nothing.
/// </summary>
internal sealed partial class UIBatcher
{
    private readonly IRenderer _renderer;
    private readonly List<Texture2D?> _keyTextures = new();
    private readonly List<RectInt?> _keyScissors = new();
    private readonly List<BlendMode> _keyBlends = new();
    private UIVertex[] _stageVertices = new UIVertex[1024];
    private int[] _stageIndices = new int[1536];
    private Piece[] _pieces = new Piece[256];
    private ulong[] _order = new ulong[256];
    private UIVertex[] _batchVertices = new UIVertex[1024];
    private int[] _batchIndices = new int[1536];
    private RectInt? _rendererScissor;
    private int _stagedVertices;
    private int _stagedIndices;
    private int _pieceCount;
    private int _lastKey;
    private BlendMode _rendererBlend;
    private bool _warnedBlend;

    public UIBatcher(IRenderer renderer) => _renderer = renderer;

    /// <summary>Draw calls of the last frame.</summary>
    internal int LastDrawCalls { get; private set; }

    /// <summary>Draws the visible entries bottom first; the scissor is off again afterwards.</summary>
    public void Draw(List<DrawEntry> entries)
    {
        _rendererScissor = null;
        _stagedVertices = 0;
        _stagedIndices = 0;
        _pieceCount = 0;
        _keyTextures.Clear();
        _keyScissors.Clear();
        _keyBlends.Clear();
        _rendererBlend = BlendMode.Normal;
        _lastKey = -1;
        for (var i = 0; i < entries.Count; i++)
        {
            Stage(entries[i]);
        }

        PlaceInLayers();
        Emit();
        if (_rendererScissor is not null)
        {
            _renderer.SetScissor(null);
        }

        if (_rendererBlend != BlendMode.Normal)
        {
            _renderer.SetBlendMode(BlendMode.Normal);
        }
    }

    private void Stage(DrawEntry e)
    {
        var g = e.Graphic;
        if (!e.Visible || g.VertexCount == 0 || g.IsDestroyed)
        {
            return;
        }

        var tint = g.CurrentTint();
        if (g.material is { } mat && !mat.IsDestroyed)
        {
            tint *= mat.color;
        }

        var alpha = e.Alpha * tint.a;
        if (alpha <= 0f)
        {
            return;
        }

        RectInt? scissor = null;
        if (e.Clipped)
        {
            var bounds = g.rectTransform.WorldBounds();
            if (e.Clip.width <= 0f || e.Clip.height <= 0f || !bounds.Overlaps(e.Clip))
            {
                return;
            }

            scissor = ToPixels(e.Clip);
        }

        var ranges = g.MeshRanges;
        if (ranges.Length == 0)
        {
            StagePiece(g, g.mainTexture, BlendMode.Normal, scissor, tint, alpha, 0, g.IndexCount, wholeMesh: true);
        }
        else
        {
            foreach (var range in ranges)
            {
                StagePiece(g, range.Texture ?? g.mainTexture, range.Blend, scissor, tint, alpha, range.Start, range.Count, wholeMesh: false);
            }
        }
    }

    /// <summary>Moves one run of a graphic's triangles to the screen, tinted, into the stage.</summary>
    private void StagePiece(Graphic g, Texture2D? texture, BlendMode blend, RectInt? scissor, Color tint, float alpha, int indexStart, int indexCount, bool wholeMesh)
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

        var indices = g.MeshIndices.Slice(indexStart, indexCount);

        // Only the vertices this run of triangles uses go along (a whole mesh takes all of them).
        var first = wholeMesh ? 0 : int.MaxValue;
        var last = wholeMesh ? g.VertexCount - 1 : -1;
        if (!wholeMesh)
        {
            foreach (var index in indices)
            {
                first = Math.Min(first, index);
                last = Math.Max(last, index);
            }
        }

        var vertices = g.MeshVertices.Slice(first, last - first + 1);
        EnsureStage(vertices.Length, indices.Length);
        // A canvas mesh lies at z = 0, so only the matrix's 2D part moves it.
        var m = g.rectTransform.localToWorldMatrix;
        float m00 = m.m00, m01 = m.m01, m03 = m.m03, m10 = m.m10, m11 = m.m11, m13 = m.m13;
        var r = (int)(Mathf.Clamp01(tint.r) * 256f);
        var gg = (int)(Mathf.Clamp01(tint.g) * 256f);
        var b = (int)(Mathf.Clamp01(tint.b) * 256f);
        var a = (int)(Mathf.Clamp01(alpha) * 256f);
        var untinted = r == 256 && gg == 256 && b == 256 && a == 256;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        var vertexStart = _stagedVertices;
        var target = _stageVertices.AsSpan(vertexStart, vertices.Length);
        for (var i = 0; i < target.Length; i++)
        {
            ref readonly var v = ref vertices[i];
            var x = (m00 * v.position.x) + (m01 * v.position.y) + m03;
            var y = (m10 * v.position.x) + (m11 * v.position.y) + m13;
            ref var t = ref target[i];
            t.position = new Vector2(x, y);
            t.uv0 = v.uv0;
            var c = v.color;
            t.color = untinted ? c : new Color32((byte)((c.r * r) >> 8), (byte)((c.g * gg) >> 8), (byte)((c.b * b) >> 8), (byte)((c.a * a) >> 8));
            minX = MathF.Min(minX, x);
            maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y);
            maxY = MathF.Max(maxY, y);
        }

        _stagedVertices += target.Length;
        var indexStartInStage = _stagedIndices;
        var shift = vertexStart - first;
        var stagedIndices = _stageIndices.AsSpan(_stagedIndices, indices.Length);
        for (var i = 0; i < stagedIndices.Length; i++)
        {
            stagedIndices[i] = indices[i] + shift;
        }

        _stagedIndices += indices.Length;

        if (_pieceCount == _pieces.Length)
        {
            Array.Resize(ref _pieces, _pieces.Length * 2);
        }

        _pieces[_pieceCount++] = new Piece
        {
            Key = KeyOf(texture, blend, scissor),
            VertexStart = vertexStart,
            VertexCount = vertices.Length,
            IndexStart = indexStartInStage,
            IndexCount = indices.Length,
            MinX = minX,
            MinY = minY,
            MaxX = maxX,
            MaxY = maxY,
        };
    }

    /// <summary>A small number for each texture, blend mode and scissor of the frame.</summary>
    private int KeyOf(Texture2D? texture, BlendMode blend, RectInt? scissor)
    {
        if (_lastKey >= 0 && IsKey(_lastKey, texture, blend, scissor))
        {
            return _lastKey;
        }

        for (var k = 0; k < _keyTextures.Count; k++)
        {
            if (IsKey(k, texture, blend, scissor))
            {
                return _lastKey = k;
            }
        }

        _keyTextures.Add(texture);
        _keyBlends.Add(blend);
        _keyScissors.Add(scissor);
        return _lastKey = _keyTextures.Count - 1;
    }

    private bool IsKey(int k, Texture2D? texture, BlendMode blend, RectInt? scissor) =>
        ReferenceEquals(_keyTextures[k], texture) && _keyBlends[k] == blend && Nullable.Equals(_keyScissors[k], scissor);

    /// <summary>
    /// Sends the pieces layer by layer, each layer's pieces grouped by kind, in as few calls as that allows.
    /// A batch whose pieces lie one after the other in the stage (the usual case where nothing had to be
    /// reordered) goes out straight from the stage; only reordered pieces are gathered into a batch of their own.
    /// </summary>
    private void Emit()
    {
        LastDrawCalls = 0;
        var batch = default(Batch);
        for (var n = 0; n < _pieceCount; n++)
        {
            var index = (int)(_order[n] & PieceMask);
            ref readonly var piece = ref _pieces[index];
            if (batch.Vertices > 0 && piece.Key != batch.Key)
            {
                Flush(batch);
                batch = default;
            }

            if (batch.Vertices == 0)
            {
                batch = new Batch { Key = piece.Key, Direct = true, VertexStart = piece.VertexStart, IndexStart = piece.IndexStart };
            }
            else if (batch.Direct && (piece.VertexStart != batch.VertexStart + batch.Vertices || piece.IndexStart != batch.IndexStart + batch.Indices))
            {
                Gather(batch.VertexStart, batch.Vertices, batch.IndexStart, batch.Indices, 0, 0);
                batch.Direct = false;
            }

            if (!batch.Direct)
            {
                Gather(piece.VertexStart, piece.VertexCount, piece.IndexStart, piece.IndexCount, batch.Vertices, batch.Indices);
            }

            batch.Vertices += piece.VertexCount;
            batch.Indices += piece.IndexCount;
        }

        Flush(batch);
    }

    /// <summary>Copies a stretch of the stage into the batch buffers at the given place, its indices counted from the batch's start.</summary>
    private void Gather(int vertexStart, int vertexCount, int indexStart, int indexCount, int toVertex, int toIndex)
    {
        EnsureBatch(toVertex + vertexCount, toIndex + indexCount);
        _stageVertices.AsSpan(vertexStart, vertexCount).CopyTo(_batchVertices.AsSpan(toVertex));
        var shift = toVertex - vertexStart;
        var from = _stageIndices.AsSpan(indexStart, indexCount);
        var to = _batchIndices.AsSpan(toIndex, indexCount);
        for (var i = 0; i < from.Length; i++)
        {
            to[i] = from[i] + shift;
        }
    }

    private void Flush(in Batch batch)
    {
        if (batch.Vertices == 0)
        {
            return;
        }

        var key = batch.Key;
        var scissor = _keyScissors[key];
        if (!Nullable.Equals(scissor, _rendererScissor))
        {
            _renderer.SetScissor(scissor);
            _rendererScissor = scissor;
        }

        var blend = _keyBlends[key];
        if (blend != _rendererBlend)
        {
            _renderer.SetBlendMode(blend);
            _rendererBlend = blend;
        }

        if (batch.Direct && batch.VertexStart == 0)
        {
            // Stage indices count from the stage's first vertex, so the first stretch needs no change at all.
            _renderer.DrawMesh(_keyTextures[key], _stageVertices.AsSpan(0, batch.Vertices), _stageIndices.AsSpan(batch.IndexStart, batch.Indices));
        }
        else if (batch.Direct)
        {
            EnsureBatch(0, batch.Indices);
            var from = _stageIndices.AsSpan(batch.IndexStart, batch.Indices);
            var to = _batchIndices.AsSpan(0, batch.Indices);
            for (var i = 0; i < from.Length; i++)
            {
                to[i] = from[i] - batch.VertexStart;
            }

            _renderer.DrawMesh(_keyTextures[key], _stageVertices.AsSpan(batch.VertexStart, batch.Vertices), to);
        }
        else
        {
            _renderer.DrawMesh(_keyTextures[key], _batchVertices.AsSpan(0, batch.Vertices), _batchIndices.AsSpan(0, batch.Indices));
        }

        LastDrawCalls++;
    }

    private void EnsureStage(int vertices, int indices)
    {
        if (_stagedVertices + vertices > _stageVertices.Length)
        {
            Array.Resize(ref _stageVertices, Math.Max(_stageVertices.Length * 2, _stagedVertices + vertices));
        }

        if (_stagedIndices + indices > _stageIndices.Length)
        {
            Array.Resize(ref _stageIndices, Math.Max(_stageIndices.Length * 2, _stagedIndices + indices));
        }
    }

    private void EnsureBatch(int vertices, int indices)
    {
        if (vertices > _batchVertices.Length)
        {
            Array.Resize(ref _batchVertices, Math.Max(_batchVertices.Length * 2, vertices));
        }

        if (indices > _batchIndices.Length)
        {
            Array.Resize(ref _batchIndices, Math.Max(_batchIndices.Length * 2, indices));
        }
    }

    private static RectInt ToPixels(Rect r)
    {
        var x = (int)MathF.Round(r.xMin);
        var y = (int)MathF.Round(r.yMin);
        return new RectInt(x, y, Math.Max(0, (int)MathF.Round(r.xMax) - x), Math.Max(0, (int)MathF.Round(r.yMax) - y));
    }

    /// <summary>A batch being put together: its kind, its size, and whether it is still one stretch of the stage (and where).</summary>
    private struct Batch
    {
        public int Key;
        public bool Direct;
        public int VertexStart;
        public int IndexStart;
        public int Vertices;
        public int Indices;
    }

    /// <summary>One staged run of triangles of one graphic, with its kind and screen bounds; its indices count from the stage's first vertex.</summary>
    private struct Piece
    {
        public int Key;
        public int Layer;
        public int VertexStart;
        public int VertexCount;
        public int IndexStart;
        public int IndexCount;
        public float MinX;
        public float MinY;
        public float MaxX;
        public float MaxY;

        public readonly bool Overlaps(in Piece o) => MinX < o.MaxX && o.MinX < MaxX && MinY < o.MaxY && o.MinY < MaxY;
    }
}
