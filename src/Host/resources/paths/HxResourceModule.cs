using System.Globalization;
using Casino.Host;
using Felt;
using Felt.Networking;

namespace Hexcore;

/// <summary>
/// The resource module: the roots of the persistent data folder and of the built-in assets
/// folder for the running platform, resolution of relative paths (a downloaded copy shadows the
/// built-in one), synchronous reads of both places, and the scene object "_ResourceModule_" whose
/// component runs every loader's tasks and ticks the loaders' collection once per frame.
/// Relative paths that would leave their folder (".." above it, absolute paths) are refused.
/// </summary>
public sealed class HxResourceModule : Behaviour
{
    public const string ModuleObjectName = "_ResourceModule_";

    private static readonly string Rule = new('=', 80);

    public static HxResourceQuality Quality
    {
        get => State.Quality;
        set => State.Quality = value;
    }

    /// <summary>One web transfer at a time when on; off in this build.</summary>
    public static bool LoadByQueue
    {
        get => State.LoadByQueue;
        set => State.LoadByQueue = value;
    }

    public static LoadingLogLevel LogLevel
    {
        get => State.LogLevel;
        set => State.LogLevel = value;
    }

    public static HxResourcePathPriorityType ResourcePathPriorityType
    {
        get => State.PathPriority;
        set => State.PathPriority = value;
    }

    /// <summary>URL of the application's own data.</summary>
    public static string ApplicationPath => Roots.ApplicationPath;

    /// <summary>URL prefix of the built-in assets folder, ending in "/".</summary>
    public static string ProductPathWithProtocol => Roots.ProductPathWithProtocol;

    /// <summary>File-system prefix of the built-in assets folder, ending in "/".</summary>
    public static string ProductPathWithoutFileProtocol => Roots.ProductPathWithoutFileProtocol;

    /// <summary>The bundles' folder relative to either root: "Bundles/Android/" with the defaults.</summary>
    public static string BundlesPathRelative => Paths.BundlesPathRelative;

    /// <summary>URL prefix of the persistent data folder, ending in "/".</summary>
    public static string DocumentResourcesPath => Paths.DocumentResourcesPath;

    public static string DocumentResourcesPathWithoutFileProtocol =>
        string.Format(CultureInfo.InvariantCulture, "{0}/", Application.persistentDataPath);

    public static string FileProtocol => GetFileProtocol();

    public static string BuildPlatformName => Quality == HxResourceQuality.Sd
        ? GetBuildPlatformName()
        : GetBuildPlatformName() + Quality.ToString().ToUpperInvariant();

    public static string BundlesDirName => AppEngine.GetConfig(HexcoreDefaultConfigs.StreamingBundlesFolderName) ?? "Bundles";

    public static float TextureScale => 1f / (int)Quality;

    /// <summary>The module's component, on "_ResourceModule_" (found, or made and kept across scene changes).</summary>
    public static HxResourceModule Instance
    {
        get
        {
            var state = State;
            if (state.Module is null || state.Module.IsDestroyed)
            {
                var host = SceneObject.Find(ModuleObjectName);
                if (host is null)
                {
                    host = new SceneObject(ModuleObjectName);
                    DontDestroyOnLoad(host);
                }

                state.Module = host.GetComponent<HxResourceModule>() ?? host.AddComponent<HxResourceModule>();
            }

            return state.Module;
        }
    }

    /// <summary>The platform the roots are computed for (the player's; a test player may report another).</summary>
    internal static RuntimePlatform RunningPlatform => Application.platform;

    internal static bool IsAuthoringTool => RunningPlatform is RuntimePlatform.OSXEditor or RuntimePlatform.WindowsEditor or RuntimePlatform.LinuxEditor;

    /// <summary>
    /// The platform's built-in assets folder where it is a real folder (every platform but Android):
    /// "StreamingAssets" beside the app package.
    /// </summary>
    internal static string BuiltInFolder =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(Application.dataPath)) ?? ".", "StreamingAssets").Replace('\\', '/');

    /// <summary>The extension of bundle files ("AssetBundleExt", ".hx" by default).</summary>
    internal static string AssetBundleExt => AppEngine.GetConfig(HexcoreDefaultConfigs.AssetBundleExt) ?? ".hx";

    /// <summary>
    /// The local files web requests and reads by path may reach in this run: the persistent data and
    /// temporary cache folders, the app package and, where the platform keeps it as a folder, the
    /// built-in assets folder (with the product folder in the authoring tool, which reads both).
    /// Scripts build local URLs and paths, and so do names that come from servers and scripts, so
    /// every local read is held to these; the host's own never leave them.
    /// </summary>
    internal static LocalUrlPolicy GameFoldersPolicy()
    {
        var folders = new List<string> { Application.persistentDataPath, Application.temporaryCachePath };
        if (RunningPlatform != RuntimePlatform.Android)
        {
            folders.Add(BuiltInFolder);
            if (IsAuthoringTool)
            {
                folders.Add(ProductFolder());
            }
        }

        return new LocalUrlPolicy(folders, [Application.dataPath]);
    }

    public static string GetFileProtocol() =>
        RunningPlatform is RuntimePlatform.WindowsEditor or RuntimePlatform.WindowsPlayer ? "file:///" : "file://";

    public static string GetBuildPlatformName()
    {
        switch (RunningPlatform)
        {
            case RuntimePlatform.Android:
                return "Android";
            case RuntimePlatform.IPhonePlayer:
                return "iOS";
            // The authoring tool builds for the desktop it runs on.
            case RuntimePlatform.OSXPlayer or RuntimePlatform.OSXEditor:
                return "MacOS";
            case RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor:
                return "Windows";
            case RuntimePlatform.WSAPlayerX86 or RuntimePlatform.WSAPlayerX64 or RuntimePlatform.WSAPlayerARM:
                return "WSA";
            default:
                Debuger.Assert(false, "Unsupported build platform: {0}", RunningPlatform);
                return "Windows";
        }
    }

    /// <summary>Where <paramref name="url"/> is found: the persistent copy first (by default), then the built-in one.</summary>
    public static GetResourceFullPathType GetResourceFullPath(string url, bool withFileProtocol, out string? fullPath, bool isLog = true)
    {
        if (string.IsNullOrEmpty(url))
        {
            Log.Error("尝试获取一个空的资源路径！");
        }

        var inDocument = TryGetDocumentResourceUrl(url!, withFileProtocol, out var documentUrl);
        var inApp = TryGetInAppStreamingUrl(url!, withFileProtocol, out var inAppUrl);
        if (ResourcePathPriorityType == HxResourcePathPriorityType.PersistentDataPathPriority && inDocument)
        {
            fullPath = documentUrl;
            return GetResourceFullPathType.InDocument;
        }

        if (inApp)
        {
            fullPath = inAppUrl;
            return GetResourceFullPathType.InApp;
        }

        if (isLog)
        {
            Log.Error("[Not Found] StreamingAssetsPath Url Resource: {0}", url);
        }

        fullPath = null;
        return GetResourceFullPathType.Invalid;
    }

    /// <summary>The full path or URL of <paramref name="url"/>, or null when it is in neither place.</summary>
    public static string? GetResourceFullPath(string url, bool withFileProtocol = true, bool isLog = true) =>
        GetResourceFullPath(url, withFileProtocol, out var fullPath, isLog) == GetResourceFullPathType.Invalid ? null : fullPath;

    public static bool ContainsResourceUrl(string url) => GetResourceFullPath(url, false, out _, false) != GetResourceFullPathType.Invalid;

    /// <summary>The persistent candidate of <paramref name="url"/>, and whether that file exists. A refused path gives "" and false.</summary>
    public static bool TryGetDocumentResourceUrl(string url, bool withFileProtocol, out string newUrl)
    {
        var clean = Relative(url, "persistent data folder");
        if (clean is null)
        {
            newUrl = string.IsNullOrEmpty(url) ? (withFileProtocol ? DocumentResourcesPath : DocumentResourcesPathWithoutFileProtocol) : "";
            return false;
        }

        newUrl = (withFileProtocol ? DocumentResourcesPath : DocumentResourcesPathWithoutFileProtocol) + url;
        return File.Exists(PackagePath.Combine(Application.persistentDataPath, clean, "resource"));
    }

    /// <summary>The built-in candidate of <paramref name="url"/>, and whether that asset exists. A refused path gives "" and false.</summary>
    public static bool TryGetInAppStreamingUrl(string url, bool withFileProtocol, out string newUrl)
    {
        var clean = Relative(url, "built-in assets folder");
        if (clean is null)
        {
            newUrl = string.IsNullOrEmpty(url) ? (withFileProtocol ? ProductPathWithProtocol : ProductPathWithoutFileProtocol) : "";
            return false;
        }

        newUrl = (withFileProtocol ? ProductPathWithProtocol : ProductPathWithoutFileProtocol) + url;
        return RunningPlatform == RuntimePlatform.Android
            ? HexcoreAndroidPlugin.IsAssetExists(clean)
            : File.Exists(PackagePath.Combine(ProductPathWithoutFileProtocol, clean, "resource"));
    }

    public static bool IsStreamingAssetsExists(string path)
    {
        var clean = Relative(path, "built-in assets folder");
        if (clean is null)
        {
            return false;
        }

        return RunningPlatform == RuntimePlatform.Android
            ? HexcoreAndroidPlugin.IsAssetExists(clean)
            : File.Exists(PackagePath.Combine(BuiltInFolder, clean, "resource"));
    }

    /// <summary>The bytes of a built-in asset; throws "Not exist StreamingAssets path: " + path when there is none.</summary>
    public static byte[] LoadSyncFromStreamingAssets(string path)
    {
        if (!IsStreamingAssetsExists(path))
        {
            throw new FileNotFoundException("Not exist StreamingAssets path: " + path);
        }

        var clean = PackagePath.Normalize(path)!;
        return RunningPlatform == RuntimePlatform.Android
            ? HexcoreAndroidPlugin.GetAssetBytes(clean) ?? throw new FileNotFoundException("Not exist StreamingAssets path: " + path)
            : ReadAllBytes(PackagePath.Combine(BuiltInFolder, clean, "resource"));
    }

    public static bool IsPersistentDataExist(string path)
    {
        var clean = Relative(path, "persistent data folder");
        return clean is not null && File.Exists(PackagePath.Combine(Application.persistentDataPath, clean, "resource"));
    }

    /// <summary>The bytes of a persistent file; throws "Not exist PersistentData path: " + path when there is none.</summary>
    public static byte[] LoadSyncFromPersistentDataPath(string path)
    {
        if (!IsPersistentDataExist(path))
        {
            throw new FileNotFoundException("Not exist PersistentData path: " + path);
        }

        return ReadAllBytes(PackagePath.Combine(Application.persistentDataPath, PackagePath.Normalize(path)!, "resource"));
    }

    /// <summary>
    /// Reads a whole file; a download may still hold it open for writing. A file outside the game's
    /// folders (by real path, once the host has booted) is refused with <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    public static byte[] ReadAllBytes(string resPath)
    {
        ArgumentNullException.ThrowIfNull(resPath);
        var opened = LocalUrlPolicy.ConfineRead(resPath, "Resource read") ?? throw new UnauthorizedAccessException(LocalUrlPolicy.Outside(resPath));
        using var stream = new FileStream(opened, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary><paramref name="path"/> with the bundle extension, formatted with <paramref name="formats"/>.</summary>
    public static string GetAssetBundlePath(string path, params object?[] formats) =>
        string.Format(CultureInfo.InvariantCulture, path + AssetBundleExt, formats);

    public static string GetAppDataPath() => Application.persistentDataPath;

    public static AssetFileLoader LoadBundleAsync(string path, LoaderDelgate? callback = null) =>
        AssetFileLoader.Load(path, callback, LoaderMode.Async);

    public static AssetFileLoader LoadBundle(string path, LoaderDelgate? callback = null) =>
        AssetFileLoader.Load(path, callback, LoaderMode.Sync);

    public static void LogRequest(string resType, string resPath)
    {
        if (LogLevel >= LoadingLogLevel.ShowDetail)
        {
            Log.Info("[Request] {0}, {1}", resType, resPath);
        }
    }

    /// <summary>Logs the seconds since <paramref name="begin"/> (real time, as <see cref="Time.realtimeSinceStartup"/>).</summary>
    public static void LogLoadTime(string resType, string resPath, float begin)
    {
        if (LogLevel >= LoadingLogLevel.ShowTime)
        {
            Log.Info("[Load] {0}, {1}, {2}s", resType, resPath, Time.realtimeSinceStartup - begin);
        }
    }

    /// <summary>Disposes the unreferenced loaders now, then frees unused assets and memory.</summary>
    public static void Collect()
    {
        AbstractResourceLoader.DoGarbageCollect();
        Felt.Resources.UnloadUnusedAssets();
        GC.Collect();
    }

    protected override void Start()
    {
        var module = State.Module;
        Debuger.Assert(module is null || module == this, "A second resource module was started on '{0}'.", sceneObject.name);
        if (Application.isDebugBuild)
        {
            Log.Info("ResourceManager ApplicationPath: {0}", ApplicationPath);
            Log.Info("ResourceManager ProductPathWithProtocol: {0}", ProductPathWithProtocol);
            Log.Info("ResourceManager ProductPathWithoutProtocol: {0}", ProductPathWithoutFileProtocol);
            Log.Info("ResourceManager DocumentResourcesPath: {0}", DocumentResourcesPath);
            Log.Info(Rule);
        }
    }

    protected override void Update() => AbstractResourceLoader.CheckGcCollect();

    private static ResourceState State => HostRun.Current.Resources;

    private static ResourceRoots Roots => Paths.Roots;

    /// <summary>The roots of the run, computed on first use in their fixed order; an unknown platform fails here every time.</summary>
    private static ResourcePaths Paths
    {
        get
        {
            var state = State;
            if (state.Paths is null)
            {
                var bundles = BundlesDirName + "/" + BuildPlatformName + "/";
                var documents = GetFileProtocol() + DocumentResourcesPathWithoutFileProtocol;
                var roots = ResourceRoots.For(
                    RunningPlatform,
                    GetFileProtocol(),
                    Application.dataPath,
                    RunningPlatform == RuntimePlatform.Android ? "" : BuiltInFolder,
                    ProductFolder);
                state.Paths = new ResourcePaths(bundles, documents, roots);
            }

            return state.Paths;
        }
    }

    // The authoring tool's product folder, which stands in for the built-in assets folder there.
    private static string ProductFolder() => Path.GetFullPath(AppEngine.GetConfig(HexcoreDefaultConfigs.ProductRelPath) ?? "Product");

    /// <summary>The canonical relative form of a content path, or null (with an error line for a path that leaves its folder).</summary>
    private static string? Relative(string path, string folder)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        var clean = PackagePath.Normalize(path);
        if (clean is null)
        {
            Log.Error("The resource path '{0}' is refused: it is absolute or leads outside the {1}.", path, folder);
        }

        return clean;
    }
}
