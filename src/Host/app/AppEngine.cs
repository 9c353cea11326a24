using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Casino.Host;
using Felt;

namespace Hexcore;

/// <summary>
/// The module framework: runs the entry's boot hooks around the initialisation of the modules,
/// one module at a time, and reads the engine configuration: the run's options over the app
/// package's "AppConfigs" over the built-in defaults. Made only through <see cref="New(SceneObject, IAppEntry?, IList{IModuleInitable})"/>.
/// </summary>
public sealed class AppEngine : Behaviour
{
    private static readonly string LongSeparator = new('=', 84);
    private bool _isNewByStatic;

    public static bool IsDebugBuild
    {
        get => Engine.IsDebugBuild;
        private set => Engine.IsDebugBuild = value;
    }

    /// <summary>Whether the application's own data folder (where it is installed) is writable.</summary>
    public static bool IsRootUser
    {
        get => Engine.IsRootUser;
        private set => Engine.IsRootUser = value;
    }

    public static AppEngine? EngineInstance
    {
        get => Engine.EngineInstance;
        private set => Engine.EngineInstance = value;
    }

    /// <summary>The frame-rate read-out, made on first use.</summary>
    public static FpsWatcher RenderWatcher => Engine.RenderWatcher ??= new FpsWatcher(0.95f);

    /// <summary>Shows the frame-rate read-out when on; off unless something turns it on.</summary>
    public bool ShowFps { get; set; }

    public List<IModuleInitable> GameModules { get; private set; } = new();

    public bool IsInited { get; private set; }

    public IAppEntry? AppEntry { get; private set; }

    /// <summary>Makes the framework on <paramref name="sceneObjectToAttach"/>; its start-up runs before this returns.</summary>
    public static AppEngine New(SceneObject sceneObjectToAttach, IAppEntry? entry, IList<IModuleInitable> modules)
    {
        EngineLog.enabled = false;
        Debuger.Assert(sceneObjectToAttach is not null, "AppEngine.New needs a scene object to attach to.");
        Debuger.Assert(modules is not null, "AppEngine.New needs a module list.");
        var engine = sceneObjectToAttach!.AddComponent<AppEngine>();
        engine.GameModules = new List<IModuleInitable>(modules!);
        engine._isNewByStatic = true;
        engine.AppEntry = entry;
        return engine;
    }

    public static AppEngine New(SceneObject sceneObjectToAttach, IList<IModuleInitable> modules) => New(sceneObjectToAttach, null, modules);

    /// <summary>
    /// A configuration value: the run's options first, then the app package's configuration; null
    /// (logging an error when <paramref name="showLog"/>) when neither has it. Never throws for a missing one.
    /// </summary>
    public static string? GetConfig(string section, string key, bool showLog = true)
    {
        var value = HostRun.Current.Options.ConfigValue(section, key) ?? PreloadConfigs(false).GetConfig(section, key, false);
        if (value is null && showLog)
        {
            Log.Error("Cannot get config, section: {0}, key: {1}", section, key);
        }

        return value;
    }

    public static string? GetConfig(HexcoreDefaultConfigs cfg) => GetConfig("Hexcore", cfg.ToString(), true);

    /// <summary>Loads the configuration once a run: the built-in text resource "AppConfigs" over the defaults.</summary>
    public static EngineConfigs PreloadConfigs(bool forceReload = false)
    {
        var engine = Engine;
        if (engine.Configs is null || forceReload)
        {
            var custom = Felt.Resources.Load<TextAsset>("AppConfigs");
            engine.Configs = new EngineConfigs(custom?.text);
        }

        return engine.Configs;
    }

    protected override void Awake()
    {
        IsDebugBuild = Application.isDebugBuild;
        if (EngineInstance is not null && !EngineInstance.IsDestroyed)
        {
            Log.Error("Duplicated Instance Engine!!!");
        }

        EngineInstance = this;
        var installFolder = Path.GetDirectoryName(Path.GetFullPath(Application.dataPath)) ?? AppContext.BaseDirectory;
        IsRootUser = IsWritable(installFolder);
        if (IsDebugBuild)
        {
            Log.Info(DescribeMachine(installFolder));
        }

        StartCoroutine(DoInit());
    }

    protected override void Start() =>
        Debuger.Assert(_isNewByStatic, "AppEngine must be made with AppEngine.New, not added by hand.");

    protected override void Update()
    {
        if (ShowFps)
        {
            RenderWatcher.OnUIUpdate();
        }
    }

    private static EngineState Engine => HostRun.Current.Engine;

    private IEnumerator DoInit()
    {
        yield return null;
        if (AppEntry is not null)
        {
            yield return AppEntry.OnBeforeInit();
        }

        // The main script reads the content server's addresses; the loading screen keeps drawing until it serves.
        var content = HostRun.Current.ContentServerReady;
        while (!content.IsCompleted)
        {
            yield return null;
        }

        if (!content.IsCompletedSuccessfully)
        {
            Log.Error("The boot stopped: the content server did not start ({0})", content.Exception?.GetBaseException().Message);
            yield break;
        }

        yield return DoInitModules(GameModules);
        if (AppEntry is not null)
        {
            yield return AppEntry.OnGameStart();
        }

        IsInited = true;
    }

    private static IEnumerator DoInitModules(IList<IModuleInitable> modules)
    {
        foreach (var module in modules)
        {
            var watch = IsDebugBuild ? Stopwatch.StartNew() : null;
            var before = IsDebugBuild ? GC.GetTotalMemory(false) : 0;
            yield return module.Init();
            if (watch is not null)
            {
                var now = GC.GetTotalMemory(false);
                Log.Info("Init Module: #{0}# Time:{1}, DiffMem:{2}, NowMem:{3}", module.GetType().Name, watch.Elapsed.TotalSeconds, now - before, now);
            }
        }
    }

    private static string DescribeMachine(string installFolder)
    {
        var text = new StringBuilder();
        text.AppendLine(LongSeparator);
        Line(text, "Platform", Application.platform.ToString());
        Line(text, "Application data folder", $"{installFolder} (writable: {IsWritable(installFolder)})");
        Line(text, "Built-in assets folder", $"{Application.streamingAssetsPath} (writable: False)");
        Line(text, "Persistent data folder", $"{Application.persistentDataPath} (writable: {IsWritable(Application.persistentDataPath)})");
        Line(text, "Temporary cache folder", $"{Application.temporaryCachePath} (writable: {IsWritable(Application.temporaryCachePath)})");
        Line(text, "Engine version", typeof(Player).Assembly.GetName().Version?.ToString() ?? "?");
        Line(text, "Device model", SystemInfo.deviceModel);
        Line(text, "Device identifier", SystemInfo.deviceUniqueIdentifier);
        Line(text, "Graphics driver", SystemInfo.graphicsDeviceVersion);
        text.Append(LongSeparator);
        return text.ToString();
    }

    private static void Line(StringBuilder text, string label, string value) =>
        text.Append(CultureInfo.InvariantCulture, $"{label}: {value}").Append('\n');

    private static bool IsWritable(string folder)
    {
        try
        {
            if (!Directory.Exists(folder))
            {
                return false;
            }

            var probe = Path.Combine(folder, $".write-probe-{Environment.ProcessId}");
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
