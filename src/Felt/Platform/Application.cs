namespace Felt;

/// <summary>Facts about the running application and the few things it can be asked to do.</summary>
public static class Application
{
    private static Player? _player;
    private static int _targetFrameRate = -1;

    /// <summary>Raised once when the application is about to quit, before the behaviours hear of it.</summary>
    public static event Action? quitting;

    public static event Action<bool>? focusChanged;

    /// <summary>Every engine log message, on whatever thread it was logged.</summary>
    public static event LogMessageHandler? logMessageReceived
    {
        add => EngineLog.logMessageReceived += value;
        remove => EngineLog.logMessageReceived -= value;
    }

    public static RuntimePlatform platform => Current.Options.Platform;

    /// <summary>The writable folder that survives updates.</summary>
    public static string persistentDataPath => Current.DataRoot?.PersistentDataPath
        ?? throw new InvalidOperationException("This player runs without a data folder.");

    /// <summary>The folder for caches the system may clear.</summary>
    public static string temporaryCachePath => Current.DataRoot?.TemporaryCachePath
        ?? throw new InvalidOperationException("This player runs without a data folder.");

    /// <summary>The app package's path.</summary>
    public static string dataPath => Current.Options.DataPath ?? Path.Combine(AppContext.BaseDirectory, "casino.pkg").Replace('\\', '/');

    /// <summary>The built-in assets folder inside the app package, as a URL the web requests read.</summary>
    public static string streamingAssetsPath => "jar:file://" + dataPath + "!/assets";

    public static string version => Current.Options.Version;

    public static string identifier => Current.Options.Identifier;

    public static string productName => Current.Options.ProductName;

    public static string companyName => Current.Options.CompanyName;

    /// <summary>Always false: this engine has no editor.</summary>
    public static bool isEditor => false;

    public static bool isPlaying => Player.Current is not null;

    public static bool isMobilePlatform => platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public static bool isDebugBuild => Current.Options.IsDebugBuild;

    public static bool isFocused => Current.IsFocused;

    /// <summary>Whether the game keeps running while it is in the background.</summary>
    public static bool runInBackground { get; set; } = true;

    /// <summary>Frames per second the player aims for; -1 (or 0) runs as fast as the back end allows.</summary>
    public static int targetFrameRate
    {
        get => _targetFrameRate;
        set => _targetFrameRate = value;
    }

    /// <summary>How the machine reaches the internet, read from its network interfaces.</summary>
    public static NetworkReachability internetReachability => NetworkReachabilityProbe.Current;

    /// <summary>Opens a web or mail link with the system; other kinds of link are refused with a warning.</summary>
    public static void OpenURL(string url) => UrlOpener.Open(url);

    /// <summary>Quits at the end of the current frame; every behaviour hears OnApplicationQuit first.</summary>
    public static void Quit() => Current.Quit();

    internal static void Configure(Player player)
    {
        _player = player;
        _targetFrameRate = -1;
        runInBackground = true;
    }

    internal static void RaiseQuitting() => quitting?.Invoke();

    internal static void RaiseFocusChanged(bool focused) => focusChanged?.Invoke(focused);

    private static Player Current => Player.Current ?? _player ?? throw new InvalidOperationException("No engine player is running.");
}
