namespace Felt;

/// <summary>
/// Runs the engine: one frame at a time (<see cref="RunFrame"/>, the one tick), in a fixed order of
/// phases, on the thread that made it, over one <see cref="IBackend"/>. <see cref="Run(RunOptions?)"/>
/// is the frame loop and the one place frames are paced. On the <see cref="HeadlessBackend"/> with its
/// manual clock it is the player that tests drive frame by frame.
/// </summary>
public sealed class Player : IDisposable
{
    private readonly List<IFrameSystem>[] _systems;
    private readonly SynchronizationContext? _previousContext;
    private readonly bool _ownsPreferences;
    private (Type Key, object Service)[] _services = [];
    private bool _servicesClosed;
    private readonly bool _ownsBackend;
    private double _lastFrameAt;
    private bool _quitRequested;
    private bool _disposed;

    public Player(PlayerOptions? options = null)
    {
        if (Current is not null)
        {
            throw new InvalidOperationException("An engine player is already running; dispose it before making another.");
        }

        Options = options ?? new PlayerOptions();

        // What can fail because of the machine (an unusable data folder, a store held by another
        // instance) fails before anything global is touched, so a refused player leaves nothing behind.
        DataRoot = Options.DataDirectory is null && !Options.UsePreferences
            ? null
            : new DataRoot(Options.DataDirectory, Options.ProductName);
        if (Options.UsePreferences && DataRoot is not null)
        {
            Preferences.Open(DataRoot.PreferencesPath);
            _ownsPreferences = true;
        }

        _ownsBackend = Options.Backend is null;
        Backend = Options.Backend ?? new HeadlessBackend();
        MainThread = new MainThreadQueue();
        MainThreadId = Environment.CurrentManagedThreadId;
        _systems = new List<IFrameSystem>[Enum.GetValues<FramePhase>().Length];
        for (var i = 0; i < _systems.Length; i++)
        {
            _systems[i] = new List<IFrameSystem>();
        }

        Current = this;

        // What the first window's text and template need is looked up on the thread pool while the
        // first scene and the scripts start.
        ComponentTypes.IndexAhead();
        SystemFonts.FindSansSerifAhead();
        Time.Reset();
        Frame = new FrameRegistry();
        Tasks = new TaskScheduler();
        Destroyer = new Destroyer();
        Scenes = new SceneRegistry(Options.FirstScene);
        Application.Configure(this);
        Audio = new SoundMixer(Backend.Audio, Clock);
        AddSystem(FramePhase.EndOfFrame, Audio);
        Tweening.TweenManager.Install(this);

        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(new MainThreadSynchronizationContext(MainThread));
        _lastFrameAt = Clock.Seconds;
        UI = new UI.UISystem(Renderer);
        AddSystem(FramePhase.Input, new InputSystem(this, Backend));
        AddSystem(FramePhase.EventSystem, UI);
        AddSystem(FramePhase.Layout, UI);
        AddSystem(FramePhase.Draw, UI);
        Screen.resolutionChangeRequested += Backend.SetResolution;
        Options.BuildFirstScene?.Invoke(Scenes.ActiveScene);
    }

    /// <summary>The running player, or null.</summary>
    public static Player? Current { get; private set; }

    public PlayerOptions Options { get; }

    /// <summary>What the player draws, plays and reads input and time with: a window, or the headless recorder.</summary>
    public IBackend Backend { get; }

    /// <summary>The back end's clock.</summary>
    public FrameClock Clock => Backend.Clock;

    /// <summary>Background work hands results to the frame through this queue.</summary>
    public MainThreadQueue MainThread { get; }

    public int MainThreadId { get; }

    /// <summary>The data folders, or null for a player without a data root.</summary>
    public DataRoot? DataRoot { get; }

    /// <summary>True once the player has quit; no more frames run.</summary>
    public bool HasQuit { get; private set; }

    public bool IsPaused { get; private set; }

    public bool IsFocused { get; private set; } = true;

    internal FrameRegistry Frame { get; }

    internal TaskScheduler Tasks { get; }

    internal Destroyer Destroyer { get; }

    internal SceneRegistry Scenes { get; }

    /// <summary>The sound mix and the device it plays on.</summary>
    internal SoundMixer Audio { get; }

    /// <summary>Where the frames are drawn: the back end's renderer.</summary>
    public Rendering.IRenderer Renderer => Backend.Renderer;

    /// <summary>Where input comes from: the back end's input source, read at the start of each frame.</summary>
    public IInputSource InputSource => Backend.Input;

    /// <summary>The input source when it is the one tests drive; null otherwise.</summary>
    public TestInputSource? TestInput => InputSource as TestInputSource;

    /// <summary>The canvas UI's frame work: events, layout, meshes and the draw list.</summary>
    internal UI.UISystem UI { get; }

    /// <summary>A player stepped by hand with a manual clock and no window.</summary>
    public static Player CreateHeadless(string? dataDirectory = null, Action<Scene>? firstScene = null) => new(new PlayerOptions
    {
        DataDirectory = dataDirectory,
        UsePreferences = dataDirectory is not null,
        BuildFirstScene = firstScene,
    });

    /// <summary>Adds an engine system to a phase; systems of one phase run in the order they were added.</summary>
    public void AddSystem(FramePhase phase, IFrameSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        _systems[(int)phase].Add(system);
    }

    public void RemoveSystem(FramePhase phase, IFrameSystem system) => _systems[(int)phase].Remove(system);

    /// <summary>
    /// The service of type <typeparamref name="T"/> that lives as long as this player: made by
    /// <paramref name="create"/> the first time it is asked for, on the player's thread, and disposed
    /// with the player once its scenes are unloaded, the last made first. A new player has none.
    /// </summary>
    public T GetOrAdd<T>(Func<T> create)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        if (TryGet<T>(out var existing))
        {
            return existing;
        }

        ObjectDisposedException.ThrowIf(_servicesClosed, this);
        var made = create();
        if (TryGet(out existing))
        {
            throw new InvalidOperationException($"Making the player's {typeof(T).Name} asked for it again; it must not use itself while it is being made.");
        }

        // A new array each time: other threads read the services without a lock.
        Volatile.Write(ref _services, [.. _services, (typeof(T), made)]);
        return made;
    }

    /// <summary>The service of exactly type <typeparamref name="T"/> if one was made; safe from any thread.</summary>
    public bool TryGet<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? service)
        where T : class
    {
        foreach (var (key, value) in Volatile.Read(ref _services))
        {
            if (key == typeof(T))
            {
                service = (T)value;
                return true;
            }
        }

        service = null;
        return false;
    }

    /// <summary>
    /// Runs one frame with the time the clock has moved since the last one: the back end's events
    /// and input, the game's work, the drawing, and the back end showing the picture.
    /// </summary>
    public void RunFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (HasQuit)
        {
            return;
        }

        var now = Clock.Seconds;
        Time.BeginFrame(now - _lastFrameAt, now);
        _lastFrameAt = now;

        MainThread.Drain();
        RunSystems(FramePhase.Input);
        RunSystems(FramePhase.EventSystem);
        Frame.RunStarts();
        Frame.RunUpdate();
        Tasks.Step(endOfFrame: false);
        Frame.RunLateUpdate();
        RunSystems(FramePhase.Layout);

        // A vibration shows as a short shake of the whole picture; the renderer moves it.
        Renderer.SetTranslation(Handheld.ShakeOffset);
        RunSystems(FramePhase.Draw);

        Time.InEndOfFrame = true;
        try
        {
            Tasks.Step(endOfFrame: true);
            RunSystems(FramePhase.EndOfFrame);
        }
        finally
        {
            Time.InEndOfFrame = false;
        }

        // Shown only now: screenshots and end-of-frame reads above saw the finished, unshown picture.
        Backend.Present();

        Destroyer.CollectDue();
        Destroyer.Flush();
        Scenes.ProcessPending();
        if (_ownsPreferences)
        {
            Preferences.EndFrame();
        }

        if (_quitRequested)
        {
            FinishQuit();
        }
    }

    /// <summary>Advances a manual clock by <paramref name="seconds"/> and runs one frame.</summary>
    public void Step(float seconds = 1f / 60f)
    {
        ManualClockOrThrow().Advance(seconds);
        RunFrame();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="seconds"/> each on a manual clock.</summary>
    public void RunFrames(int frames, float seconds = 1f / 60f)
    {
        for (var i = 0; i < frames && !HasQuit; i++)
        {
            Step(seconds);
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false if it still fails after <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames, float seconds = 1f / 60f)
    {
        for (var i = 0; i < maxFrames && !HasQuit; i++)
        {
            if (condition())
            {
                return true;
            }

            Step(seconds);
        }

        return condition();
    }

    /// <summary>
    /// The frame loop: runs frames until the game quits, the back end's window is closed or
    /// <see cref="RunOptions.Frames"/> is reached, starting them <see cref="Application.targetFrameRate"/>
    /// a second apart. On a manual clock it moves the clock instead of sleeping.
    /// </summary>
    public RunResult Run(RunOptions? options = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        options ??= new RunOptions();
        if (options.Frames is <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(options), options.Frames, "A run of no frames cannot be made; give a positive number of frames.");
        }

        if (options.ScreenshotPath is not null && options.Frames is null)
        {
            throw new ArgumentException("A screenshot is taken of the last frame, so it needs a number of frames.", nameof(options));
        }

        var frames = 0;
        var reachedLast = false;
        var bootDone = options.AfterBoot is null;
        while (!HasQuit)
        {
            var started = Clock.Seconds;
            frames++;
            if (frames == options.Frames)
            {
                // Asked for during the last frame, written at its end, once its picture is complete.
                if (options.ScreenshotPath is { } path)
                {
                    ScreenCapture.CaptureScreenshot(path);
                }

                reachedLast = true;
                Quit();
            }

            RunFrame();
            if (!bootDone && !HasQuit && (options.Booted?.Invoke() ?? true))
            {
                bootDone = true;
                RunAfterBoot(options.AfterBoot!);
            }

            if (!HasQuit)
            {
                Pace(started);
            }
        }

        return new RunResult(frames, reachedLast, bootDone && options.AfterBoot is not null);
    }

    /// <summary>Asks the player to quit at the end of the current frame.</summary>
    public void Quit() => _quitRequested = true;

    /// <summary>Tells every behaviour that the application was paused or resumed.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused)
        {
            return;
        }

        IsPaused = paused;
        foreach (var b in LiveBehaviours())
        {
            Lifecycle.Invoke(b, static (x, p) => x.OnApplicationPause(p), paused);
        }
    }

    /// <summary>Tells every behaviour that the application gained or lost focus.</summary>
    public void SetFocused(bool focused)
    {
        if (IsFocused == focused)
        {
            return;
        }

        IsFocused = focused;
        Application.RaiseFocusChanged(focused);
        foreach (var b in LiveBehaviours())
        {
            Lifecycle.Invoke(b, static (x, f) => x.OnApplicationFocus(f), focused);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Screen.resolutionChangeRequested -= Backend.SetResolution;
        try
        {
            Scenes.UnloadAll();
            Tasks.Clear();
            AssetBundle.UnloadAllAssetBundles(true);
            Resources.Reset();
        }
        finally
        {
            DisposeServices();
            if (_ownsPreferences)
            {
                Preferences.Close();
            }

            Audio.Dispose();
            if (_ownsBackend)
            {
                Backend.Dispose();
            }

            SynchronizationContext.SetSynchronizationContext(_previousContext);
            Current = null;
        }
    }

    private void DisposeServices()
    {
        _servicesClosed = true;
        var services = Volatile.Read(ref _services);
        for (var i = services.Length - 1; i >= 0; i--)
        {
            try
            {
                (services[i].Service as IDisposable)?.Dispose();
            }
            catch (Exception ex)
            {
                EngineLog.LogException(ex);
            }
        }

        Volatile.Write(ref _services, []);
    }

    private void FinishQuit()
    {
        Application.RaiseQuitting();
        foreach (var b in LiveBehaviours())
        {
            Lifecycle.Invoke(b, static x => x.OnApplicationQuit());
        }

        if (_ownsPreferences)
        {
            Preferences.EndFrame();
        }

        HasQuit = true;
    }

    private List<Behaviour> LiveBehaviours()
    {
        var all = new List<Behaviour>();
        foreach (var scene in Scenes.AllScenes())
        {
            foreach (var root in scene.RootObjectsView)
            {
                root.CollectComponentsInChildren(all, includeInactive: false);
            }
        }

        all.RemoveAll(b => !b.Awoken || b.IsDestroyed);
        return all;
    }

    private void RunSystems(FramePhase phase)
    {
        var list = _systems[(int)phase];
        for (var i = 0; i < list.Count; i++)
        {
            try
            {
                list[i].RunPhase(phase);
            }
            catch (Exception ex)
            {
                EngineLog.LogException(ex);
            }
        }
    }

    private static void RunAfterBoot(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            EngineLog.LogException(ex);
        }
    }

    // The one place frames are paced.
    private void Pace(double frameStartedAt)
    {
        var wait = FramePacing.WaitAfter(frameStartedAt, Clock.Seconds, Application.targetFrameRate);
        if (Clock is ManualClock manual)
        {
            manual.Advance(FramePacing.ManualStep(wait));
        }
        else if (FramePacing.ShouldSleep(wait))
        {
            Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
    }

    private ManualClock ManualClockOrThrow() => Clock as ManualClock
        ?? throw new InvalidOperationException("Stepping by a given time needs a player with a ManualClock.");
}
