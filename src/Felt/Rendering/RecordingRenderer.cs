namespace Felt.Rendering;

/// <summary>
/// The headless renderer: it rasterises nothing and records what each frame would draw (meshes
/// with their texture and scissor), so tests can assert draw order, clipping and batching. With
/// <c>keepCalls</c> off it only counts, allocating nothing per frame.
/// </summary>
public sealed class RecordingRenderer : IRenderer
{
    private readonly bool _keepCalls;
    private List<RecordedDrawCall> _current = new();
    private List<RecordedDrawCall> _last = new();
    private RectInt? _scissor;
    private BlendMode _blend;
    private Vector2 _translation;
    private bool _inFrame;
    private int _callsThisFrame;
    private bool _warnedPixels;

    public RecordingRenderer(int width = DesignSize.Width, int height = DesignSize.Height, bool keepCalls = true)
    {
        Resize(width, height);
        _keepCalls = keepCalls;
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Frames finished so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>The draw calls of the last finished frame, in order (empty when not keeping calls).</summary>
    public IReadOnlyList<RecordedDrawCall> LastFrame => _last;

    /// <summary>How many draw calls the last finished frame made.</summary>
    public int LastFrameDrawCalls { get; private set; }

    public Color LastClearColor { get; private set; }

    /// <summary>The offset the recorded vertices were moved by.</summary>
    public Vector2 Translation => _translation;

    /// <summary>Textures the engine asked to release.</summary>
    public int ReleasedTextures { get; private set; }

    /// <summary>Changes the drawable size, as a window resize would.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A {width}x{height} screen cannot be drawn; both sides must be positive.");
        }

        Width = width;
        Height = height;
    }

    public void BeginFrame(Color clearColor)
    {
        LastClearColor = clearColor;
        _inFrame = true;
        _scissor = null;
        _blend = BlendMode.Normal;
        _callsThisFrame = 0;
        _current.Clear();
    }

    public void SetTranslation(Vector2 offset) => _translation = offset;

    public void SetScissor(RectInt? rect) => _scissor = rect;

    public bool SupportsBlendModes => true;

    public void SetBlendMode(BlendMode mode) => _blend = mode;

    public void DrawMesh(Texture2D? texture, ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices)
    {
        if (!_inFrame)
        {
            throw new InvalidOperationException("DrawMesh was called outside BeginFrame/EndFrame.");
        }

        _callsThisFrame++;
        if (_keepCalls)
        {
            // Recorded where they land on the screen, as a window would draw them.
            var placed = vertices.ToArray();
            if (_translation != Vector2.zero)
            {
                for (var i = 0; i < placed.Length; i++)
                {
                    placed[i].position += _translation;
                }
            }

            _current.Add(new RecordedDrawCall(texture, placed, indices.ToArray(), _scissor, _blend));
        }
    }

    public void EndFrame()
    {
        _inFrame = false;
        (_last, _current) = (_current, _last);
        LastFrameDrawCalls = _callsThisFrame;
        FrameCount++;
    }

    public Color32[]? ReadScreenPixels(out int width, out int height)
    {
        width = Width;
        height = Height;
        if (!_warnedPixels)
        {
            _warnedPixels = true;
            EngineLog.LogWarning("The headless renderer draws no pixels; screen captures are not available without a window.");
        }

        return null;
    }

    public void ReleaseTexture(Texture2D texture) => ReleasedTextures++;
}
