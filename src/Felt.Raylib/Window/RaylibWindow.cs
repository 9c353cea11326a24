using Felt;
using Felt.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Felt.Raylib;

/// <summary>
/// The desktop back end: the window (one per process: the native library keeps one window), with
/// its renderer, input source, audio output and clipboard.
/// </summary>
public sealed class RaylibWindow : IBackend
{
    /// <summary>How much the native library says on its own: warnings and errors.</summary>
    internal const TraceLogLevel NativeLogLevel = TraceLogLevel.Warning;

    private static RaylibWindow? _open;
    private long _shownAtLastPoll;
    private bool _disposed;

    private RaylibWindow(WindowOptions options)
    {
        Options = options;
        Clock = options.Clock ?? new RealClock();
        Renderer = new RaylibRenderer(this);
        Input = new RaylibInputSource(this);
        Clipboard = new RaylibClipboard();
        Audio = options.Sound ? new RaylibAudioDevice() : new SilentAudioDevice(Clock);
    }

    public WindowOptions Options { get; }

    public FrameClock Clock { get; }

    public RaylibRenderer Renderer { get; }

    public RaylibInputSource Input { get; }

    public IAudioDevice Audio { get; }

    public RaylibClipboard Clipboard { get; }

    IRenderer IBackend.Renderer => Renderer;

    IInputSource IBackend.Input => Input;

    IClipboard IBackend.Clipboard => Clipboard;

    /// <summary>The drawable size in pixels: the size of the picture drawn now (a resize counts once the window system has applied it).</summary>
    public int Width => RL.GetRenderWidth();

    public int Height => RL.GetRenderHeight();

    public bool IsFocused => RL.IsWindowFocused();

    public bool IsMinimized => RL.IsWindowMinimized();

    /// <summary>True once the user asked the window to close.</summary>
    public bool CloseRequested => RL.WindowShouldClose();

    public bool IsOpen => !_disposed;

    /// <summary>
    /// Opens the window. Throws <see cref="InvalidOperationException"/> with what to do instead when
    /// there is no display or no OpenGL.
    /// </summary>
    public static RaylibWindow Open(WindowOptions? options = null)
    {
        options ??= new WindowOptions();
        if (!DisplayEnvironment.HasDisplay)
        {
            throw new InvalidOperationException(
                "There is no display to open a window on (neither DISPLAY nor WAYLAND_DISPLAY is set). " + DisplayEnvironment.NoDisplayAdvice + ".");
        }

        if (_open is not null)
        {
            throw new InvalidOperationException("A window is already open; close it before opening another.");
        }

        if (options.Width <= 0 || options.Height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(options), $"A window of {options.Width}×{options.Height} pixels cannot be opened.");
        }

        RL.SetTraceLogLevel(NativeLogLevel);
        var flags = ConfigFlags.AlwaysRunWindow;
        if (options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }

        if (options.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        if (options.Hidden)
        {
            flags |= ConfigFlags.HiddenWindow;
        }

        RL.SetConfigFlags(flags);
        RL.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.IsWindowReady())
        {
            throw new InvalidOperationException(
                "The window could not be opened: the display refused it or has no OpenGL 3.3. " + DisplayEnvironment.NoDisplayAdvice + ".");
        }

        // Escape belongs to the game (back buttons), not to closing the window.
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(Math.Min(options.MinWidth, options.Width), Math.Min(options.MinHeight, options.Height));
        var window = new RaylibWindow(options);
        _open = window;
        SystemInfo.graphicsDeviceVersion = Rlgl.GetVersion() switch
        {
            GlVersion.OpenGl11 => "OpenGL 1.1",
            GlVersion.OpenGl21 => "OpenGL 2.1",
            GlVersion.OpenGl33 => "OpenGL 3.3",
            GlVersion.OpenGl43 => "OpenGL 4.3",
            GlVersion.OpenGlEs20 => "OpenGL ES 2.0",
            var other => other.ToString(),
        };
        SystemInfo.graphicsDeviceName = "raylib " + SystemInfo.graphicsDeviceVersion;
        Font.SetFallbackProvider(RaylibBuiltinFont.Create);
        return window;
    }

    public void SetTitle(string title) => RL.SetWindowTitle(title ?? "");

    /// <summary>Changes the window's drawable size.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A window of {width}×{height} pixels cannot be shown.");
        }

        RL.SetWindowSize(width, height);
    }

    /// <summary>Game code asks through <see cref="Screen.SetResolution(int, int, bool)"/>; the window applies it.</summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (_disposed)
        {
            return;
        }

        if (fullScreen != RL.IsWindowFullscreen())
        {
            RL.ToggleFullscreen();
        }

        if (!fullScreen)
        {
            Resize(width, height);
        }
    }

    public void PollEvents()
    {
        // The native library collects the window's events whenever it shows a frame; collecting
        // them again would drop the characters typed and the wheel turns that came with that frame.
        if (Renderer.FramesShown == _shownAtLastPoll)
        {
            RL.PollInputEvents();
        }

        _shownAtLastPoll = Renderer.FramesShown;
    }

    /// <summary>Shows the frame the renderer finished, if any; with vsync it waits for the display's refresh.</summary>
    public void Present() => Renderer.Present();

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Renderer.ReleaseAll();
        Font.SetFallbackProvider(null);
        RaylibBuiltinFont.Forget();
        RL.CloseWindow();
        SystemInfo.graphicsDeviceVersion = "Headless";
        SystemInfo.graphicsDeviceName = "None";
        _open = null;
    }
}
