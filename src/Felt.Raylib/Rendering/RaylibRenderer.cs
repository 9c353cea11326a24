using Felt;
using Felt.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Felt.Raylib;

/// <summary>
/// Draws the engine's triangles from a vertex buffer of its own: a frame's vertices and indices go to
/// the GPU in one upload each, and each mesh is one indexed draw. Textures go to the
/// GPU the first time they are drawn and again whenever their <see cref="Texture2D.Version"/> moves;
/// a destroyed texture's copy is freed. The engine's coordinates (pixels, origin bottom-left) are
/// turned into raylib's (origin top-left) here, scissor rectangles included.
/// </summary>
/// <remarks>
/// A frame is noted as it is asked for and drawn when it ends. A frame equal to the one before
/// (same meshes, vertices, textures, scissors and shake) is not rasterised again: the first time
/// it repeats it is drawn into a picture kept for the purpose, and then the window simply keeps
/// showing it: nothing is drawn or swapped, except a copy of the kept picture now and then and
/// whenever the screen is read.
/// </remarks>
public sealed unsafe partial class RaylibRenderer : IRenderer
{
    // A repeated frame is swapped in again this often (about twice a second at 60 frames a second).
    private const int RepeatsBetweenShows = 30;
    private const int GlOne = 1;
    private const int GlOneMinusSrcColor = 0x0301;
    private const int GlFuncAdd = 0x8006;

    private readonly RaylibWindow _window;
    private readonly List<Texture2D> _uploaded = new();
    private readonly VertexStream _stream = new();
    private FrameLog _frame = new();
    private FrameLog _previous = new();
    private bool _frameOpen;
    private bool _framePending;
    private bool _previousDrawn;
    private bool _keptHoldsPrevious;
    private RenderTexture2D _kept;
    private System.Numerics.Vector2 _translation;
    private Color32[]? _lastPicture;
    private int _lastPictureWidth;
    private int _lastPictureHeight;
    private int _meshes;
    private bool _repeatUnshown;
    private int _repeatsSinceShown;

    internal RaylibRenderer(RaylibWindow window)
    {
        _window = window;
        Texture2D.TextureReleased += OnTextureReleased;
    }

    public int Width => RL.GetRenderWidth();

    public int Height => RL.GetRenderHeight();

    /// <summary>Frames drawn since the window opened.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Frames that showed the kept picture of the frame before instead of being rasterised.</summary>
    public long FramesRepeated { get; private set; }

    /// <summary>Frames shown since the window opened; showing one also collects the window's events.</summary>
    internal long FramesShown { get; private set; }

    /// <summary>Repeated frames presented by leaving the window's picture as it was, without a swap.</summary>
    internal long FramesKept { get; private set; }

    /// <summary>Meshes drawn in the last frame.</summary>
    public int LastFrameMeshes { get; private set; }

    /// <summary>Draws the last frame took on the GPU: meshes one after the other from one texture or atlas page share one.</summary>
    public int LastFrameDraws { get; private set; }

    /// <summary>Indexed draws sent to the GPU since the window opened (a mesh too big for one is sent as several).</summary>
    internal long NativeDraws => _stream.DrawCalls;

    public void BeginFrame(Felt.Color clearColor)
    {
        if (_framePending)
        {
            Present();
        }

        RL.BeginDrawing();
        _frameOpen = true;
        _frameNumber++;
        _meshes = 0;
        _lastPicture = null;
        Color32 c = clearColor;
        _frame.Reset(new Color32(c.r, c.g, c.b, 255), Width, Height, _translation);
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
            _frame.Translate(translation);
        }
    }

    public void SetScissor(RectInt? rect)
    {
        if (_frameOpen)
        {
            _frame.Add(new Step(StepKind.Scissor, 0, rect, default, 0, 0, 0));
        }
    }

    public bool SupportsBlendModes => true;

    public void SetBlendMode(Felt.Rendering.BlendMode mode)
    {
        if (_frameOpen)
        {
            _frame.Add(new Step(StepKind.Blend, 0, null, default, 0, 0, 0, mode));
        }
    }

    private static void ApplyBlend(Felt.Rendering.BlendMode mode)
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

        var bad = vertices.Length == 0 ? 0 : indices.IndexOfAnyExceptInRange(0, vertices.Length - 1);
        if (bad >= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(indices), $"Index {indices[bad]} is outside the {vertices.Length} vertices.");
        }

        System.Numerics.Vector4? uvMap = null;
        uint id;
        if (texture is null || texture.IsDestroyed)
        {
            id = Rlgl.GetTextureIdDefault();
            texture = null;
        }
        else if (TryAtlas(texture, vertices, out id, out var map))
        {
            uvMap = map;
        }
        else
        {
            id = Upload(texture);
        }

        _frame.AddMesh(id, texture?.GetInstanceID() ?? 0, texture?.Version ?? 0, vertices, indices, uvMap);
        _meshes++;
    }

    public void EndFrame()
    {
        if (!_frameOpen)
        {
            return;
        }

        _frameOpen = false;
        var repeat = _previousDrawn && _frame.SameAs(_previous);
        _repeatUnshown = false;
        if (!repeat)
        {
            Draw(_frame);
            _keptHoldsPrevious = false;
            _repeatsSinceShown = 0;
        }
        else
        {
            if (!_keptHoldsPrevious)
            {
                Keep(_frame);
                _keptHoldsPrevious = true;
            }

            // The window shows this picture already; now and then it is shown again, which mends a
            // window whose picture the system dropped (covered, minimised) without being asked.
            _repeatUnshown = ++_repeatsSinceShown < RepeatsBetweenShows;
            if (!_repeatUnshown)
            {
                ShowKept();
                _repeatsSinceShown = 0;
            }

            FramesRepeated++;
        }

        (_previous, _frame) = (_frame, _previous);
        _previousDrawn = true;
        _framePending = true;
        LastFrameMeshes = _meshes;
        LastFrameDraws = _previous.DrawCount;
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
        if (_repeatUnshown)
        {
            // Nothing to swap in: the window keeps the same picture, and collects its events itself.
            _repeatUnshown = false;
            FramesKept++;
            return;
        }

        RL.EndDrawing();
        FramesShown++;
    }

    /// <summary>Rasterises a noted frame into whatever is bound: the window, or the kept picture.</summary>
    private void Draw(FrameLog log)
    {
        var clear = log.Clear;
        RL.ClearBackground(new Raylib_cs.Color(clear.r, clear.g, clear.b, clear.a));

        // The engine's meshes come in either winding (mirrored scales flip it), so both faces are drawn.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DrawRenderBatchActive();
        _stream.Upload(log.Vertices, log.Indices);
        var mvp = Transform(log.StartTranslation, log.Height);
        foreach (var step in log.Steps)
        {
            switch (step.Kind)
            {
                case StepKind.Translation:
                    mvp = Transform(step.Translation, log.Height);
                    _stream.Invalidate();
                    break;
                case StepKind.Scissor:
                    _stream.Invalidate();
                    ApplyScissor(step.Scissor);
                    break;
                case StepKind.Blend:
                    _stream.Invalidate();
                    ApplyBlend(step.Blend);
                    break;
                default:
                    _stream.Draw(mvp, step.TextureId, step.VertexStart, step.IndexStart, step.IndexCount);
                    break;
            }
        }

        _stream.Invalidate();
        Rlgl.DisableScissorTest();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
    }

    /// <summary>The engine's pixels (origin bottom-left, y up), moved by the shake, into whatever
    /// raylib projects to now (the window or a render texture).</summary>
    private static System.Numerics.Matrix4x4 Transform(System.Numerics.Vector2 translation, float height)
    {
        var model = Raymath.MatrixMultiply(Raymath.MatrixScale(1, -1, 1), Raymath.MatrixTranslate(translation.X, height + translation.Y, 0));
        return Raymath.MatrixMultiply(Raymath.MatrixMultiply(model, Rlgl.GetMatrixModelview()), Rlgl.GetMatrixProjection());
    }

    /// <summary>Draws a frame into the kept picture (made or remade at the frame's size), for the frames that repeat it.</summary>
    private void Keep(FrameLog log)
    {
        if (_kept.Id == 0 || _kept.Texture.Width != log.Width || _kept.Texture.Height != log.Height)
        {
            if (_kept.Id != 0)
            {
                RL.UnloadRenderTexture(_kept);
            }

            _kept = RL.LoadRenderTexture(log.Width, log.Height);
            RL.SetTextureFilter(_kept.Texture, TextureFilter.Point);
        }

        RL.BeginTextureMode(_kept);
        Draw(log);
        RL.EndTextureMode();
    }

    /// <summary>Copies the kept picture onto the window as it is: no blending, no filtering.</summary>
    private void ShowKept()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();

        // Render textures are stored bottom row first; a negative source height turns them upright.
        RL.DrawTextureRec(_kept.Texture, new Rectangle(0, 0, _kept.Texture.Width, -_kept.Texture.Height), System.Numerics.Vector2.Zero, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private static void ApplyScissor(RectInt? rect)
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

    public Color32[]? ReadScreenPixels(out int width, out int height)
    {
        if (_lastPicture is not null)
        {
            (width, height) = (_lastPictureWidth, _lastPictureHeight);
            return _lastPicture;
        }

        width = height = 0;
        if (_framePending && _repeatUnshown)
        {
            // A repeated frame is not drawn; it is read from the kept picture, which is then swapped in too.
            ShowKept();
            _repeatUnshown = false;
            _repeatsSinceShown = 0;
        }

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
        if (texture is not null)
        {
            _atlas.Remove(texture.GetInstanceID());
        }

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

        if (_kept.Id != 0)
        {
            RL.UnloadRenderTexture(_kept);
            _kept = default;
        }

        _stream.Free();
        ReleaseAtlas();
        _previousDrawn = _keptHoldsPrevious = false;

        Texture2D.TextureReleased -= OnTextureReleased;
    }

    private void OnTextureReleased(Felt.Texture2D texture) => ReleaseTexture(texture);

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
