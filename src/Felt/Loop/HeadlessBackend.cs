using Felt.Rendering;

namespace Felt;

/// <summary>
/// The back end without a window: a <see cref="RecordingRenderer"/> (1334×750) that tests read, a
/// silent audio device that keeps time by the clock, a <see cref="TestInputSource"/> that tests drive,
/// a clipboard kept in memory and, unless told otherwise, a <see cref="ManualClock"/>. Each part can
/// be replaced when the back end is made; a recorder on a <see cref="RealClock"/> only counts what it
/// draws, so a long headless run keeps no draw calls.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    private readonly FrameClock _clock = new ManualClock();
    private IRenderer? _renderer;
    private IInputSource? _input;
    private IAudioDevice? _audio;
    private IClipboard? _clipboard;

    public FrameClock Clock
    {
        get => _clock;
        init => _clock = value ?? throw new ArgumentNullException(nameof(value));
    }

    public IRenderer Renderer
    {
        get => _renderer ??= new RecordingRenderer(DesignSize.Width, DesignSize.Height, keepCalls: _clock is ManualClock);
        init => _renderer = value;
    }

    public IInputSource Input
    {
        get => _input ??= new TestInputSource();
        init => _input = value;
    }

    public IAudioDevice Audio
    {
        get => _audio ??= new SilentAudioDevice(_clock);
        init => _audio = value;
    }

    public IClipboard Clipboard
    {
        get => _clipboard ??= new MemoryClipboard();
        init => _clipboard = value;
    }

    public bool CloseRequested { get; private set; }

    /// <summary>Frames shown so far.</summary>
    public int FramesPresented { get; private set; }

    /// <summary>Asks the player to quit, as a user closing the window would.</summary>
    public void RequestClose() => CloseRequested = true;

    // Tests put their input into the input source directly; there is nothing else to collect.
    public void PollEvents()
    {
    }

    public void Present() => FramesPresented++;

    /// <summary>The recorder takes the new size at once; a renderer that is not a recorder keeps its own.</summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (Renderer is RecordingRenderer recording)
        {
            recording.Resize(width, height);
        }
    }

    // The recorder, the silent device and the memory clipboard hold nothing outside the process's memory.
    public void Dispose()
    {
    }

    private sealed class MemoryClipboard : IClipboard
    {
        private string _text = "";

        public string GetText() => _text;

        public void SetText(string text) => _text = text;
    }
}
