using Felt.Rendering;

namespace Felt.UI;

/// <summary>Builds a graphic's mesh: vertices in the rectangle's local space and triangles over them.</summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _vertices = new(64);
    private readonly List<int> _indices = new(96);
    private readonly List<TextureRange> _ranges = new();
    private readonly List<TextureRange> _rangeScratch = new();
    private readonly List<int> _indexScratch = new();

    public int currentVertCount => _vertices.Count;

    public int currentIndexCount => _indices.Count;

    internal List<UIVertex> Vertices => _vertices;

    internal List<int> Indices => _indices;

    /// <summary>Index ranges drawn with their own texture; empty when the whole mesh uses the graphic's texture.</summary>
    internal List<TextureRange> Ranges => _ranges;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
        _ranges.Clear();
    }

    /// <summary>The triangles added from now on sample <paramref name="texture"/> (text draws from several glyph atlases).</summary>
    internal void SetTexture(Texture2D? texture) => SetTexture(texture, BlendMode.Normal);

    /// <summary>
    /// The triangles added from now on sample <paramref name="texture"/> and blend by
    /// <paramref name="blendMode"/>, whatever the graphic's own texture is; a mesh may switch
    /// between several (a skeleton's slots draw from atlas pages in their own modes).
    /// </summary>
    public void SetTexture(Texture2D? texture, BlendMode blendMode)
    {
        if (_ranges.Count > 0 && ReferenceEquals(_ranges[^1].Texture, texture) && _ranges[^1].Blend == blendMode)
        {
            return;
        }

        _ranges.Add(new TextureRange(_indices.Count, 0, texture, blendMode));
    }

    /// <summary>Adds vertices in bulk; returns the index of the first, for <see cref="AddIndices"/>.</summary>
    public int AddVertices(ReadOnlySpan<UIVertex> vertices)
    {
        var start = _vertices.Count;
        _vertices.AddRange(vertices);
        return start;
    }

    /// <summary>Adds triangles in threes of indices, each moved by <paramref name="baseVertex"/>.</summary>
    public void AddIndices(ReadOnlySpan<int> indices, int baseVertex)
    {
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"Triangles need indices in threes; got {indices.Length}.", nameof(indices));
        }

        _indices.EnsureCapacity(_indices.Count + indices.Length);
        foreach (var i in indices)
        {
            _indices.Add(i + baseVertex);
        }
    }

    /// <summary>Closes the texture ranges so that each knows its length.</summary>
    internal void FinishRanges()
    {
        for (var i = 0; i < _ranges.Count; i++)
        {
            var end = i + 1 < _ranges.Count ? _ranges[i + 1].Start : _indices.Count;
            _ranges[i] = _ranges[i] with { Count = end - _ranges[i].Start };
        }
    }

    /// <summary>
    /// Puts a copy of the last <paramref name="indexCount"/> indices, pointing <paramref name="vertexOffset"/>
    /// vertices further on, in front of the index list so that it draws first; texture ranges follow.
    /// </summary>
    internal void PrependCopyOfLast(int indexCount, int vertexOffset)
    {
        var blockStart = _indices.Count - indexCount;
        _indexScratch.Clear();
        for (var i = 0; i < indexCount; i++)
        {
            _indexScratch.Add(_indices[blockStart + i] + vertexOffset);
        }

        _indices.InsertRange(0, _indexScratch);
        if (_ranges.Count == 0)
        {
            return;
        }

        _rangeScratch.Clear();
        foreach (var r in _ranges)
        {
            if (r.Start >= blockStart)
            {
                _rangeScratch.Add(r with { Start = r.Start - blockStart });
            }
        }

        // The copied block may begin inside a range that started earlier: it keeps that texture.
        if (_rangeScratch.Count == 0 || _rangeScratch[0].Start > 0)
        {
            var covering = _ranges[0];
            foreach (var r in _ranges)
            {
                if (r.Start <= blockStart)
                {
                    covering = r;
                }
            }

            _rangeScratch.Insert(0, covering with { Start = 0 });
        }

        for (var i = 0; i < _ranges.Count; i++)
        {
            _ranges[i] = _ranges[i] with { Start = _ranges[i].Start + indexCount };
        }

        _ranges.InsertRange(0, _rangeScratch);
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) =>
        _vertices.Add(new UIVertex(new Vector2(position.x, position.y), color, uv0));

    public void AddVert(UIVertex v) => _vertices.Add(v);

    public void AddTriangle(int idx0, int idx1, int idx2)
    {
        _indices.Add(idx0);
        _indices.Add(idx1);
        _indices.Add(idx2);
    }

    /// <summary>Adds a quad of four vertices in order around it.</summary>
    public void AddUIVertexQuad(UIVertex[] verts)
    {
        ArgumentNullException.ThrowIfNull(verts);
        var start = _vertices.Count;
        for (var i = 0; i < 4; i++)
        {
            _vertices.Add(verts[i]);
        }

        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Adds a quad from its lower-left and upper-right corners and uvs.</summary>
    public void AddQuad(Vector2 min, Vector2 max, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        var start = _vertices.Count;
        _vertices.Add(new UIVertex(min, color, uvMin));
        _vertices.Add(new UIVertex(new Vector2(min.x, max.y), color, new Vector2(uvMin.x, uvMax.y)));
        _vertices.Add(new UIVertex(max, color, uvMax));
        _vertices.Add(new UIVertex(new Vector2(max.x, min.y), color, new Vector2(uvMax.x, uvMin.y)));
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = _vertices[i];

    public void SetUIVertex(UIVertex vertex, int i) => _vertices[i] = vertex;

    /// <summary>The mesh as a triangle list: three vertices per triangle.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Clear();
        foreach (var i in _indices)
        {
            stream.Add(_vertices[i]);
        }
    }

    /// <summary>Replaces the mesh with a triangle list.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> verts)
    {
        ArgumentNullException.ThrowIfNull(verts);
        var start = _vertices.Count;
        for (var i = 0; i < verts.Count; i++)
        {
            _vertices.Add(verts[i]);
            _indices.Add(start + i);
        }
    }

    public void AddUIVertexStream(List<UIVertex> verts, List<int> indices)
    {
        ArgumentNullException.ThrowIfNull(verts);
        ArgumentNullException.ThrowIfNull(indices);
        var start = _vertices.Count;
        _vertices.AddRange(verts);
        foreach (var i in indices)
        {
            _indices.Add(start + i);
        }
    }
}
