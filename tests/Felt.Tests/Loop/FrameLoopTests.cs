using Felt.Rendering;

namespace Felt.Tests.Loop;

/// <summary>The frame loop over the back-end contract: what a frame asks of the back end, pacing, and the run's hooks.</summary>
public sealed class FrameLoopTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("felt-loop-").FullName;
    private Player? _player;

    public void Dispose()
    {
        _player?.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private Player Start(IBackend? backend = null, Action<Felt.Scene>? firstScene = null) =>
        _player = new Player(new PlayerOptions { UsePreferences = false, Backend = backend, BuildFirstScene = firstScene });

    [Fact]
    public void A_frame_asks_the_back_end_for_events_input_drawing_and_showing_in_that_order()
    {
        var backend = new JournalBackend();
        Start(backend);
        _player!.AddSystem(FramePhase.EndOfFrame, new JournalSystem(backend.Journal, "end of frame"));

        _player.Step();
        _player.Step();

        string[] frame = ["poll events", "read input", "close?", "translate", "begin frame", "end frame", "end of frame", "present"];
        Assert.Equal([.. frame, .. frame], backend.Journal);
    }

    [Fact]
    public void A_back_end_the_player_was_given_stays_open_after_it()
    {
        var backend = new JournalBackend();
        Start(backend).Dispose();
        _player = null;

        Assert.DoesNotContain("dispose", backend.Journal);
        using var again = new Player(new PlayerOptions { UsePreferences = false, Backend = backend });
        again.Step();
        Assert.Equal("present", backend.Journal[^1]);
    }

    [Theory]
    [InlineData(60, 10)]
    [InlineData(30, 6)]
    [InlineData(-1, 12)] // no rate set: a manual clock still moves a sixtieth of a second per frame
    public void A_run_on_the_manual_clock_starts_frames_one_interval_apart_without_waiting(int rate, int frames)
    {
        var backend = new HeadlessBackend();
        Start(backend);
        Application.targetFrameRate = rate;
        var interval = rate > 0 ? 1.0 / rate : 1.0 / 60;

        var result = _player!.Run(new RunOptions { Frames = frames });

        Assert.Equal(new RunResult(frames, ReachedLastFrame: true, AfterBootRan: false), result);
        Assert.Equal(frames, Time.frameCount);
        Assert.Equal(frames, backend.FramesPresented);
        Assert.Equal(interval, Time.unscaledDeltaTime, 5);
        Assert.Equal((frames - 1) * interval, _player.Clock.Seconds, 9);
        Assert.True(_player.HasQuit);
    }

    [Theory]
    [InlineData(0.0, 0.004, 60, 1.0 / 60 - 0.004)]
    [InlineData(5.0, 5.0, 30, 1.0 / 30)]
    [InlineData(0.0, 0.020, 60, 0.0)] // the frame overran: the next one starts at once
    [InlineData(0.0, 0.001, -1, 0.0)] // no rate: as fast as the back end allows
    [InlineData(0.0, 0.001, 0, 0.0)]
    public void The_wait_after_a_frame_is_what_is_left_of_its_interval(double started, double now, int rate, double expected)
    {
        Assert.Equal(expected, FramePacing.WaitAfter(started, now, rate), 9);
    }

    [Theory]
    [InlineData(0.0, false, 1.0 / 60)]
    [InlineData(0.0004, false, 0.0004)]
    [InlineData(0.010, true, 0.010)]
    public void Short_waits_are_not_slept_and_a_manual_clock_always_moves(double wait, bool sleeps, double manualStep)
    {
        Assert.Equal(sleeps, FramePacing.ShouldSleep(wait));
        Assert.Equal(manualStep, FramePacing.ManualStep(wait), 9);
    }

    [Fact]
    public void The_screenshot_is_the_picture_of_the_last_frame()
    {
        var renderer = new FrameNumberRenderer();
        Start(new HeadlessBackend { Renderer = renderer });
        var path = Path.Combine(_dir, "last.png");

        var result = _player!.Run(new RunOptions { Frames = 5, ScreenshotPath = path });

        Assert.True(result.ReachedLastFrame);
        var shot = new Texture2D(1, 1);
        Assert.True(shot.LoadImage(File.ReadAllBytes(path)));
        Assert.Equal(new Color32(5, 0, 0, 255), (Color32)shot.GetPixel(1, 1));
        Assert.Equal(5, renderer.Frames);
    }

    [Fact]
    public void A_game_that_quits_first_ends_the_run_without_a_screenshot()
    {
        Start(firstScene: _ => new SceneObject("quitter").AddComponent<QuitAt>().Frame = 3);
        var path = Path.Combine(_dir, "never.png");

        var result = _player!.Run(new RunOptions { Frames = 5, ScreenshotPath = path });

        Assert.Equal(new RunResult(3, ReachedLastFrame: false, AfterBootRan: false), result);
        Assert.False(File.Exists(path));
    }

    [Theory]
    [InlineData(null, new[] { 1 })] // no boot condition: the first frame is the boot
    [InlineData(3, new[] { 3 })]
    [InlineData(99, new int[0])]
    public void The_after_boot_action_runs_once_after_the_frame_the_game_booted_in(int? bootedAt, int[] ranAfter)
    {
        Start();
        var ran = new List<int>();
        var result = _player!.Run(new RunOptions
        {
            Frames = 8,
            Booted = bootedAt is { } at ? () => Time.frameCount >= at : null,
            AfterBoot = () => ran.Add(Time.frameCount),
        });

        Assert.Equal(ranAfter, ran);
        Assert.Equal(ranAfter.Length == 1, result.AfterBootRan);
        Assert.Equal(8, result.Frames);
    }

    [Fact]
    public void An_after_boot_action_that_throws_is_logged_and_the_run_goes_on()
    {
        Start();
        var errors = new List<string>();
        LogMessageHandler onLog = (text, _, type) =>
        {
            if (type == LogType.Exception)
            {
                errors.Add(text);
            }
        };
        EngineLog.logMessageReceived += onLog;
        try
        {
            var result = _player!.Run(new RunOptions { Frames = 4, AfterBoot = () => throw new InvalidOperationException("no such window") });
            Assert.Equal(4, result.Frames);
        }
        finally
        {
            EngineLog.logMessageReceived -= onLog;
        }

        Assert.Contains(errors, e => e.Contains("no such window", StringComparison.Ordinal));
    }

    [Fact]
    public void A_close_request_ends_the_run_with_the_frame_that_noticed_it()
    {
        var backend = new HeadlessBackend();
        var listener = default(QuitAt);
        Start(backend, _ => listener = new SceneObject("listener").AddComponent<QuitAt>());

        var result = _player!.Run(new RunOptions { Booted = () => Time.frameCount >= 3, AfterBoot = backend.RequestClose });

        Assert.Equal(new RunResult(4, ReachedLastFrame: false, AfterBootRan: true), result);
        Assert.True(listener!.HeardQuit);
    }

    [Theory]
    [InlineData(0, null)]
    [InlineData(-3, null)]
    [InlineData(null, "shot.png")]
    public void Impossible_runs_are_refused_before_a_frame_runs(int? frames, string? screenshot)
    {
        Start();
        Assert.ThrowsAny<ArgumentException>(() => _player!.Run(new RunOptions { Frames = frames, ScreenshotPath = screenshot }));
        Assert.Equal(0, Time.frameCount);
    }

    [Fact]
    public void A_player_refused_for_its_data_folder_leaves_no_player_behind()
    {
        var file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "");

        var ex = Assert.Throws<IOException>(() => new Player(new PlayerOptions { DataDirectory = Path.Combine(file, "data") }));

        Assert.Contains("--data-dir", ex.Message);
        Assert.Null(Player.Current);
        Start().Step();
    }

    [Fact]
    public void The_headless_back_end_resizes_its_recorder_when_the_game_asks()
    {
        var backend = new HeadlessBackend();
        Start(backend);
        Screen.SetResolution(750, 1334, false);
        Assert.Equal((750, 1334), (Screen.width, Screen.height));

        _player!.Dispose();
        _player = null;
        Screen.SetResolution(640, 480, false);
        Assert.Equal((750, 1334), (backend.Renderer.Width, backend.Renderer.Height));
    }

    private sealed class QuitAt : Behaviour
    {
        public int Frame { get; set; }

        public bool HeardQuit { get; private set; }

        protected internal override void Update()
        {
            if (Time.frameCount == Frame)
            {
                Application.Quit();
            }
        }

        protected internal override void OnApplicationQuit() => HeardQuit = true;
    }

    private sealed class JournalSystem(List<string> journal, string entry) : IFrameSystem
    {
        public void RunPhase(FramePhase phase) => journal.Add(entry);
    }

    /// <summary>A back end that writes down what the player asks of it, over the headless recorder.</summary>
    private sealed class JournalBackend : IBackend
    {
        private readonly HeadlessBackend _inner = new();

        public JournalBackend()
        {
            Input = new JournalInput(Journal, _inner.Input);
            Renderer = new JournalRenderer(Journal, _inner.Renderer);
        }

        public List<string> Journal { get; } = new();

        public FrameClock Clock => _inner.Clock;

        public IInputSource Input { get; }

        public IRenderer Renderer { get; }

        public IAudioDevice Audio => _inner.Audio;

        public IClipboard Clipboard => _inner.Clipboard;

        public bool CloseRequested
        {
            get
            {
                Journal.Add("close?");
                return false;
            }
        }

        public void PollEvents() => Journal.Add("poll events");

        public void Present() => Journal.Add("present");

        public void SetResolution(int width, int height, bool fullScreen) => Journal.Add("resolution");

        public void Dispose() => Journal.Add("dispose");
    }

    private sealed class JournalInput(List<string> journal, IInputSource inner) : IInputSource
    {
        public void Poll(InputState state)
        {
            journal.Add("read input");
            inner.Poll(state);
        }
    }

    private sealed class JournalRenderer(List<string> journal, IRenderer inner) : IRenderer
    {
        public int Width => inner.Width;

        public int Height => inner.Height;

        public void SetTranslation(Vector2 offset) => journal.Add("translate");

        public void BeginFrame(Color clearColor)
        {
            journal.Add("begin frame");
            inner.BeginFrame(clearColor);
        }

        public void SetScissor(RectInt? rect) => inner.SetScissor(rect);

        public void DrawMesh(Texture2D? texture, ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices) => inner.DrawMesh(texture, vertices, indices);

        public void EndFrame()
        {
            journal.Add("end frame");
            inner.EndFrame();
        }

        public Color32[]? ReadScreenPixels(out int width, out int height) => inner.ReadScreenPixels(out width, out height);

        public void ReleaseTexture(Texture2D texture) => inner.ReleaseTexture(texture);
    }

    /// <summary>A renderer whose picture is the number of the frame it finished, in the red channel.</summary>
    private sealed class FrameNumberRenderer : IRenderer
    {
        public int Frames { get; private set; }

        public int Width => 4;

        public int Height => 3;

        public void SetTranslation(Vector2 offset)
        {
        }

        public void BeginFrame(Color clearColor)
        {
        }

        public void SetScissor(RectInt? rect)
        {
        }

        public void DrawMesh(Texture2D? texture, ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices)
        {
        }

        public void EndFrame() => Frames++;

        public Color32[]? ReadScreenPixels(out int width, out int height)
        {
            (width, height) = (Width, Height);
            return Enumerable.Repeat(new Color32((byte)Frames, 0, 0, 255), Width * Height).ToArray();
        }

        public void ReleaseTexture(Texture2D texture)
        {
        }
    }
}
