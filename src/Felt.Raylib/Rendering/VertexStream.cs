using Felt.Rendering;
using Raylib_cs;

namespace Felt.Raylib;

/// <summary>
/// The window's own vertex and index buffers: a frame's vertices go up in one upload, its 16-bit
/// indices in another, and each batch is one indexed draw with raylib's default shader. Nothing is
/// sent per vertex, so a batch costs the same handful of native calls whatever its size.
/// </summary>
/// <remarks>
/// The vertices are uploaded as the engine keeps them (<see cref="UIVertex"/>: position, colour,
/// texture coordinate, 20 bytes), so the buffer is a plain copy of the frame's vertex array. A
/// draw's indices count from its segment's first vertex; the attributes are pointed at that vertex
/// when the segment changes, which stands in for a base vertex that GL 3.3 without extensions and
/// rlgl do not offer.
/// </remarks>
internal sealed unsafe class VertexStream
{
    private const int Stride = 20;
    private const int ColorOffset = 8;
    private const int TexCoordOffset = 12;
    private const int FirstCapacity = 64 * 1024;

    private uint _vao;
    private uint _vbo;
    private uint _ebo;
    private int _vertexCapacity;
    private int _indexCapacity;
    private uint _shader;
    private int _positionLoc;
    private int _texCoordLoc;
    private int _colorLoc;
    private int _mvpLoc;
    private int _diffuseLoc;
    private int _textureLoc;
    private bool _bound;
    private int _base;
    private uint _texture;

    /// <summary>Native draw calls sent since the window opened.</summary>
    public long DrawCalls { get; private set; }

    /// <summary>Sends the frame's vertices and indices to the GPU, growing the buffers when they do not fit.</summary>
    public void Upload(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<ushort> indices)
    {
        Create();

        // The element buffer is the vertex array's state: ours must be bound before it is touched.
        BindArray();
        var vertexBytes = vertices.Length * Stride;
        if (vertexBytes > _vertexCapacity)
        {
            Rlgl.UnloadVertexBuffer(_vbo);
            _vertexCapacity = Grow(_vertexCapacity, vertexBytes);
            _vbo = Rlgl.LoadVertexBuffer(null, _vertexCapacity, true);
        }

        var indexBytes = indices.Length * sizeof(ushort);
        if (indexBytes > _indexCapacity)
        {
            Rlgl.UnloadVertexBuffer(_ebo);
            _indexCapacity = Grow(_indexCapacity, indexBytes);
            _ebo = Rlgl.LoadVertexBufferElement(null, _indexCapacity, true);
        }

        fixed (UIVertex* v = vertices)
        {
            if (vertexBytes > 0)
            {
                Rlgl.UpdateVertexBuffer(_vbo, v, vertexBytes, 0);
            }
        }

        fixed (ushort* i = indices)
        {
            if (indexBytes > 0)
            {
                Rlgl.UpdateVertexBufferElements(_ebo, i, indexBytes, 0);
            }
        }

        // Unbound again, so nothing raylib binds in between can land in our vertex array.
        UnbindArray();
        _bound = false;
    }

    /// <summary>Draws <paramref name="count"/> indices from <paramref name="indexStart"/> with one texture,
    /// counting from the vertex <paramref name="vertexBase"/>.</summary>
    public void Draw(in System.Numerics.Matrix4x4 mvp, uint texture, int vertexBase, int indexStart, int count)
    {
        if (!_bound)
        {
            Bind(mvp);
        }

        if (vertexBase != _base)
        {
            var offset = vertexBase * Stride;
            Rlgl.SetVertexAttribute((uint)_positionLoc, 2, Rlgl.FLOAT, false, Stride, offset);
            Rlgl.SetVertexAttribute((uint)_colorLoc, 4, Rlgl.UNSIGNED_BYTE, true, Stride, offset + ColorOffset);
            Rlgl.SetVertexAttribute((uint)_texCoordLoc, 2, Rlgl.FLOAT, false, Stride, offset + TexCoordOffset);
            _base = vertexBase;
        }

        if (texture != _texture)
        {
            Rlgl.EnableTexture(texture);
            _texture = texture;
        }

        Rlgl.DrawVertexArrayElements(indexStart, count, null);
        DrawCalls++;
    }

    /// <summary>Something else (raylib's own batch, a state change that flushes it) may have bound its
    /// own buffers, shader or texture: the next draw binds ours again.</summary>
    public void Invalidate()
    {
        if (_bound)
        {
            Release();
        }
    }

    /// <summary>Frees the buffers (the window is closing).</summary>
    public void Free()
    {
        Invalidate();
        if (_vao != 0)
        {
            Rlgl.UnloadVertexArray(_vao);
        }

        if (_vbo != 0)
        {
            Rlgl.UnloadVertexBuffer(_vbo);
        }

        if (_ebo != 0)
        {
            Rlgl.UnloadVertexBuffer(_ebo);
        }

        _vao = _vbo = _ebo = 0;
        _vertexCapacity = _indexCapacity = 0;
        _shader = 0;
    }

    private void Create()
    {
        if (_shader != 0)
        {
            return;
        }

        _shader = Rlgl.GetShaderIdDefault();
        var locs = Rlgl.GetShaderLocsDefault();
        _positionLoc = locs[(int)ShaderLocationIndex.VertexPosition];
        _texCoordLoc = locs[(int)ShaderLocationIndex.VertexTexcoord01];
        _colorLoc = locs[(int)ShaderLocationIndex.VertexColor];
        _mvpLoc = locs[(int)ShaderLocationIndex.MatrixMvp];
        _diffuseLoc = locs[(int)ShaderLocationIndex.ColorDiffuse];
        _textureLoc = locs[(int)ShaderLocationIndex.MapDiffuse];

        // Zero where vertex arrays are missing (GL 2.1, ES 2): the buffers are then bound for every run instead.
        _vao = Rlgl.LoadVertexArray();
        BindArray();
        _vertexCapacity = FirstCapacity * Stride;
        _indexCapacity = FirstCapacity * 3 / 2 * sizeof(ushort);
        _vbo = Rlgl.LoadVertexBuffer(null, _vertexCapacity, true);
        _ebo = Rlgl.LoadVertexBufferElement(null, _indexCapacity, true);
        UnbindArray();
    }

    private void BindArray()
    {
        if (_vao != 0)
        {
            Rlgl.EnableVertexArray(_vao);
        }
    }

    private void UnbindArray()
    {
        if (_vao != 0)
        {
            Rlgl.DisableVertexArray();
        }
    }

    private void Bind(in System.Numerics.Matrix4x4 mvp)
    {
        BindArray();
        Rlgl.EnableVertexBuffer(_vbo);
        Rlgl.EnableVertexBufferElement(_ebo);
        Rlgl.EnableVertexAttribute((uint)_positionLoc);
        Rlgl.EnableVertexAttribute((uint)_colorLoc);
        Rlgl.EnableVertexAttribute((uint)_texCoordLoc);
        Rlgl.EnableShader(_shader);
        Rlgl.SetUniformMatrix(_mvpLoc, mvp);
        var white = new System.Numerics.Vector4(1, 1, 1, 1);
        Rlgl.SetUniform(_diffuseLoc, &white, (int)ShaderUniformDataType.Vec4, 1);
        var slot = 0;
        Rlgl.SetUniform(_textureLoc, &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        _base = -1;
        _texture = uint.MaxValue;
        _bound = true;
    }

    private void Release()
    {
        UnbindArray();
        Rlgl.DisableVertexBuffer();

        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        _bound = false;
    }

    private static int Grow(int capacity, int needed) => Math.Max(capacity * 2, needed);
}
