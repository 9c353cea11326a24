using Casino.Host;
using Casino.Testing.Engine;
using Casino.Testing.Files;
using Felt;
using Hexcore;

namespace Casino.Testing.Host;

/// <summary>
/// A headless player over a test app package in a fresh temporary folder, its host run started
/// with the given options, the desktop asset reader registered, and every log line recorded.
/// A new sandbox is a new player and so a new run: nothing of an earlier test is left to reset.
/// </summary>
public sealed class HostSandbox : IDisposable
{
    private readonly List<(string Text, LogType Type)> _logs = new();
    private readonly Lock _gate = new();

    public HostSandbox(
        RuntimePlatform platform = RuntimePlatform.Android,
        bool debugBuild = true,
        string appConfigs = "",
        IDictionary<string, byte[]>? extraEntries = null,
        string packageFolder = "app",
        bool usePreferences = false,
        HostOptions? options = null)
    {
        Root = Directory.CreateTempSubdirectory("host-tests-").FullName.Replace('\\', '/');
        var entries = TestContent.StandardEntries();
        var configs = $"[Hexcore]\nScriptKey = {TestContent.ScriptKey}\nProductRelPath = {Root}/Product\n{appConfigs}";
        entries["resources/AppConfigs.txt"] = TestContent.Text(configs);
        foreach (var (name, bytes) in extraEntries ?? new Dictionary<string, byte[]>())
        {
            entries[name] = bytes;
        }

        var folder = Path.Combine(Root, packageFolder);
        Directory.CreateDirectory(folder);
        PackageFile = Path.Combine(folder, "casino.pkg").Replace('\\', '/');
        File.WriteAllBytes(PackageFile, DeterministicZip.Write(entries));

        EngineLog.logMessageReceived += OnLog;
        Player = new Player(new PlayerOptions
        {
            DataDirectory = Path.Combine(Root, "data"),
            DataPath = PackageFile,
            UsePreferences = usePreferences,
            Platform = platform,
            IsDebugBuild = debugBuild,
        });
        Run = HostRun.Start(Player, options ?? HostOptions.Default);
        DesktopAssetReader.Register();
    }

    public string Root { get; }

    public string PackageFile { get; }

    public Player Player { get; }

    public HostRun Run { get; }

    /// <summary>The folder beside the package that the folder-based platforms use as their built-in assets folder.</summary>
    public string BuiltInFolder => Path.Combine(Path.GetDirectoryName(PackageFile)!, "StreamingAssets").Replace('\\', '/');

    public string Persistent => Application.persistentDataPath;

    public IReadOnlyList<string> Errors => Lines(LogType.Error);

    public IReadOnlyList<string> Warnings => Lines(LogType.Warning);

    public void WritePersistent(string relative, byte[] bytes) => Write(Persistent, relative, bytes);

    public void WriteBuiltIn(string relative, byte[] bytes) => Write(BuiltInFolder, relative, bytes);

    /// <summary>How many recorded lines contain <paramref name="fragment"/>.</summary>
    public int Count(string fragment)
    {
        lock (_gate)
        {
            return _logs.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));
        }
    }

    public void ClearLogs()
    {
        lock (_gate)
        {
            _logs.Clear();
        }
    }

    /// <summary>Steps frames of <paramref name="seconds"/> for <paramref name="totalSeconds"/>.</summary>
    public void Advance(float totalSeconds, float seconds = 0.1f)
    {
        var frames = (int)Math.Round(totalSeconds / seconds);
        Player.RunFrames(frames, seconds);
    }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds. Transfers finish on other threads and
    /// hand their results to the next frame, so between frames this waits (briefly) for such a hand-over.
    /// </summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600) => Frames.StepUntil(Player, condition, maxFrames);

    public void Dispose()
    {
        EngineLog.logMessageReceived -= OnLog;
        Player.Dispose();
        AndroidJavaRegistry.Unregister(HexcoreAndroidPlugin.AssetReaderClassName);
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A transfer thread may still hold a file; the temporary folder is left to the system.
        }
    }

    private static void Write(string folder, string relative, byte[] bytes) => TestFiles.Write(Path.Combine(folder, relative), bytes);

    /// <summary>Every recorded line, in the order logged.</summary>
    public List<string> AllLines()
    {
        lock (_gate)
        {
            return _logs.Select(l => l.Text).ToList();
        }
    }

    private IReadOnlyList<string> Lines(LogType type)
    {
        lock (_gate)
        {
            return _logs.Where(l => l.Type == type).Select(l => l.Text).ToList();
        }
    }

    private void OnLog(string text, string stack, LogType type)
    {
        lock (_gate)
        {
            _logs.Add((text, type));
        }
    }
}
