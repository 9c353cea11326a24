using Felt;
using Felt.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Felt.Raylib;

/// <summary>
/// Draws the engine's triangles with raylib's immediate-mode batcher. Textures go to the GPU the
/// first time they are drawn and again whenever their <see cref="Texture2D.Version"/> moves; a
/// destroyed texture's copy is freed. The engine's coordinates (pixels, origin bottom-left) are
/// turned into raylib's (origin top-left) here, scissor rectangles included.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer
{
    // Vertices per immediate-mode run: a multiple of 3 well inside one batch buffer.
    private const int ChunkVertices = 3 * 1024;
    private const int GlOne = 1;
    private const int GlOneMinusSrcColor = 0x0301;
    private const int GlFuncAdd = 0x8006;

    private readonly RaylibWindow _window;
    private readonly List<Texture2D> _uploaded = new();
    private bool _frameOpen;
    private bool _framePending;
    private System.Numerics.Vector2 _translation;
    private bool _translated;
    private Color32[]? _lastPicture;
    private int _lastPictureWidth;
    private int _lastPictureHeight;
    private int _meshes;

    internal RaylibRenderer(RaylibWindow window)
    {
        _window = window;
        Texture2D.TextureReleased += OnTextureReleased;
    }

    public int Width => RL.GetRenderWidth();

    public int Height => RL.GetRenderHeight();

    /// <summary>Frames drawn since the window opened.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Frames shown since the window opened; showing one also collects the window's events.</summary>
    internal long FramesShown { get; private set; }

    /// <summary>Meshes drawn in the last frame.</summary>
    public int LastFrameMeshes { get; private set; }

    public void BeginFrame(Felt.Color clearColor)
    {
        if (_framePending)
        {
            Present();
        }

        RL.BeginDrawing();

        // The engine's meshes come in either winding (mirrored scales flip it), so both faces are drawn.
        Rlgl.DisableBackfaceCulling();
        _frameOpen = true;
        PushTranslation();
        _meshes = 0;
        _lastPicture = null;
        Color32 c = clearColor;
        RL.ClearBackground(new Raylib_cs.Color(c.r, c.g, c.b, (byte)255));
    }

    public void SetTranslation(Felt.Vector2 offset)
    {
        // Screen y runs down here, up in the engine.
        var translation = new System.Numerics.Vector2(offset.x, -offset.y);
        if (translation == _translation)
        {
            return;
        }

        _translation = translation;
        if (_frameOpen)
        {
            Rlgl.DrawRenderBatchActive();
            PopTranslation();
            PushTranslation();
        }
    }

    public void SetScissor(RectInt? rect)
    {
        Rlgl.DrawRenderBatchActive();
        if (rect is not { } r)
        {
            Rlgl.DisableScissorTest();
            return;
        }

        // GL scissor boxes are bottom-left based already, like the engine's.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(r.x, r.y, Math.Max(0, r.width), Math.Max(0, r.height));
    }

    public bool SupportsBlendModes => true;

    public void SetBlendMode(Felt.Rendering.BlendMode mode)
    {
        // Straight-alpha factors; rlgl flushes its batch when the mode changes.
        switch (mode)
        {
            case Felt.Rendering.BlendMode.Additive:
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive);
                break;
            case Felt.Rendering.BlendMode.Multiply:
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Multiplied);
                break;
            case Felt.Rendering.BlendMode.Screen:
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetBlendFactors(GlOne, GlOneMinusSrcColor, GlFuncAdd);
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Custom);
                break;
            default:
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
                break;
        }
    }

    public void DrawMesh(Felt.Texture2D? texture, ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices)
    {
        if (!_frameOpen)
        {
            throw new InvalidOperationException("DrawMesh was called outside a frame; call BeginFrame first.");
        }

        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"Triangles need indices in threes; got {indices.Length}.", nameof(indices));
        }

        if (indices.Length == 0)
        {
            return;
        }

        var id = texture is null || texture.IsDestroyed ? Rlgl.GetTextureIdDefault() : Upload(texture);
        float height = Height;
        _meshes++;
        for (var start = 0; start < indices.Length; start += ChunkVertices)
        {
            var count = Math.Min(ChunkVertices, indices.Length - start);
            Rlgl.CheckRenderBatchLimit(count);
            // rlgl quirks: a texture change opens a draw that keeps the previous draw's mode, and Begin
            // with a new mode resets the draw's texture. Texture, mode, texture again covers both.
            Rlgl.SetTexture(id);
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(id);
            for (var i = start; i < start + count; i++)
            {
                var index = indices[i];
                if ((uint)index >= (uint)vertices.Length)
                {
                    Rlgl.End();
                    throw new ArgumentOutOfRangeException(nameof(indices), $"Index {index} is outside the {vertices.Length} vertices.");
                }

                ref readonly var v = ref vertices[index];
                Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
                Rlgl.TexCoord2f(v.uv0.x, v.uv0.y);
                Rlgl.Vertex2f(v.position.x, height - v.position.y);
            }

            Rlgl.End();
        }

        Rlgl.SetTexture(0);
    }

    public void EndFrame()
    {
        if (!_frameOpen)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        PopTranslation();
        Rlgl.DisableScissorTest();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        _frameOpen = false;
        _framePending = true;
        LastFrameMeshes = _meshes;
        FramesDrawn++;
    }

    /// <summary>Shows the finished frame (and collects the window's events). Called by the window's Present, or by the next BeginFrame.</summary>
    internal void Present()
    {
        if (_frameOpen)
        {
            EndFrame();
        }

        if (!_framePending)
        {
            return;
        }

        _framePending = false;
        RL.EndDrawing();
        FramesShown++;
    }

    public Color32[]? ReadScreenPixels(out int width, out int height)
    {
        if (_lastPicture is not null)
        {
            (width, height) = (_lastPictureWidth, _lastPictureHeight);
            return _lastPicture;
        }

        width = height = 0;
        if (!_framePending)
        {
            BackendWarnings.Once("read-after-present",
                "The screen was read when no finished, unshown frame was there; read it at the end of a frame, before it is shown.");
            return null;
        }

        // Read at the drawable size itself: right after a resize request the window's nominal size runs ahead of it.
        int w = Width, h = Height;
        var data = Rlgl.ReadScreenPixels(w, h);
        if (data == null)
        {
            BackendWarnings.Once("read-failed", "The screen could not be read back from the GPU.");
            return null;
        }

        try
        {
            var pixels = new Color32[w * h];
            var src = (Color32*)data;
            for (var row = 0; row < h; row++)
            {
                // The read comes back top row first, opaque; the engine keeps the bottom row first.
                new ReadOnlySpan<Color32>(src + ((long)row * w), w).CopyTo(pixels.AsSpan((h - 1 - row) * w, w));
            }

            (_lastPicture, _lastPictureWidth, _lastPictureHeight) = (pixels, w, h);
            (width, height) = (w, h);
            return pixels;
        }
        finally
        {
            RL.MemFree(data);
        }
    }

    /// <summary>How many textures have a GPU copy now.</summary>
    public int UploadedTextureCount => _uploaded.Count;

    /// <summary>The GPU id of a texture's copy, or null when it has none.</summary>
    internal uint? GpuId(Felt.Texture2D texture) => texture.NativeHandle is GpuTexture gpu && gpu.Owner == this ? gpu.Id : null;

    public void ReleaseTexture(Felt.Texture2D texture)
    {
        if (texture?.NativeHandle is GpuTexture gpu && gpu.Owner == this)
        {
            if (_window.IsOpen)
            {
                Rlgl.UnloadTexture(gpu.Id);
            }

            texture.NativeHandle = null;
            _uploaded.Remove(texture);
        }
    }

    /// <summary>Frees every GPU copy (the window is closing).</summary>
    internal void ReleaseAll()
    {
        foreach (var texture in _uploaded.ToArray())
        {
            ReleaseTexture(texture);
        }

        Texture2D.TextureReleased -= OnTextureReleased;
    }

    private void OnTextureReleased(Felt.Texture2D texture) => ReleaseTexture(texture);

    // The batcher moves each vertex by a pushed matrix as it takes it; without a shake nothing is
    // pushed, so the usual frame pays nothing for it.
    private void PushTranslation()
    {
        if (_translation == System.Numerics.Vector2.Zero)
        {
            return;
        }

        Rlgl.PushMatrix();
        Rlgl.Translatef(_translation.X, _translation.Y, 0);
        _translated = true;
    }

    private void PopTranslation()
    {
        if (_translated)
        {
            Rlgl.PopMatrix();
            _translated = false;
        }
    }

    private uint Upload(Felt.Texture2D texture)
    {
        var gpu = texture.NativeHandle as GpuTexture;
        if (gpu is not null && gpu.Owner == this && gpu.Version == texture.Version
            && gpu.Filter == texture.filterMode && gpu.Wrap == texture.wrapMode)
        {
            return gpu.Id;
        }

        var pixels = texture.PixelsView;
        fixed (Color32* data = pixels)
        {
            if (gpu is not null && gpu.Owner == this && gpu.Width == texture.width && gpu.Height == texture.height)
            {
                if (gpu.Version != texture.Version)
                {
                    Rlgl.UpdateTexture(gpu.Id, 0, 0, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, data);
                }
            }
            else
            {
                if (gpu is not null && gpu.Owner == this)
                {
                    Rlgl.UnloadTexture(gpu.Id);
                    _uploaded.Remove(texture);
                }

                // Rows go up bottom first, so texture coordinates (origin bottom-left) sample them directly.
                var id = Rlgl.LoadTexture(data, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, 1);
                if (id == 0)
                {
                    BackendWarnings.Once("upload-" + texture.GetInstanceID(), $"The texture \"{texture.name}\" ({texture.width}×{texture.height}) could not be sent to the GPU; it is drawn blank.");
                    return Rlgl.GetTextureIdDefault();
                }

                gpu = new GpuTexture(this, id, texture.width, texture.height, texture.Version, (FilterMode)(-1), (TextureWrapMode)(-1));
                texture.NativeHandle = gpu;
                _uploaded.Add(texture);
            }
        }

        gpu.Version = texture.Version;
        ApplySampling(gpu, texture);
        return gpu.Id;
    }

    private static void ApplySampling(GpuTexture gpu, Felt.Texture2D texture)
    {
        if (gpu.Filter != texture.filterMode)
        {
            var filter = texture.filterMode == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
            Rlgl.TextureParameters(gpu.Id, Rlgl.TEXTURE_MIN_FILTER, filter);
            Rlgl.TextureParameters(gpu.Id, Rlgl.TEXTURE_MAG_FILTER, filter);
            gpu.Filter = texture.filterMode;
        }

        if (gpu.Wrap != texture.wrapMode)
        {
            var wrap = texture.wrapMode switch
            {
                TextureWrapMode.Repeat => Rlgl.TEXTURE_WRAP_REPEAT,
                TextureWrapMode.Mirror => Rlgl.TEXTURE_WRAP_MIRROR_REPEAT,
                _ => Rlgl.TEXTURE_WRAP_CLAMP,
            };
            Rlgl.TextureParameters(gpu.Id, Rlgl.TEXTURE_WRAP_S, wrap);
            Rlgl.TextureParameters(gpu.Id, Rlgl.TEXTURE_WRAP_T, wrap);
            gpu.Wrap = texture.wrapMode;
        }
    }
}
