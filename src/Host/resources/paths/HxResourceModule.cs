using Casino.Host;
using Felt;
using Felt.Networking;

namespace Hexcore;

/// <summary>
/// The resource module as the scripts and the rest of the host know it: the run's resource
/// switches, and the scene object "_ResourceModule_" whose component ticks the loaders' collection
/// once per frame and beside which the loaders' tasks run. Its other members forward to the class
/// that owns their concern: <see cref="ResourcePathResolver"/> (roots, URLs, resolution),
/// <see cref="PlatformNames"/>, <see cref="ResourceReads"/> (confined local reads),
/// <see cref="BundleLoading"/>, <see cref="LoadRequestLog"/> and <see cref="LoaderGcTrigger"/>.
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
    public static string ApplicationPath => ResourcePathResolver.ApplicationPath;

    /// <summary>URL prefix of the built-in assets folder, ending in "/".</summary>
    public static string ProductPathWithProtocol => ResourcePathResolver.ProductPathWithProtocol;

    /// <summary>File-system prefix of the built-in assets folder, ending in "/".</summary>
    public static string ProductPathWithoutFileProtocol => ResourcePathResolver.ProductPathWithoutFileProtocol;

    /// <summary>The bundles' folder relative to either root: "Bundles/Android/" with the defaults.</summary>
    public static string BundlesPathRelative => ResourcePathResolver.BundlesPathRelative;

    /// <summary>URL prefix of the persistent data folder, ending in "/".</summary>
    public static string DocumentResourcesPath => ResourcePathResolver.DocumentResourcesPath;

    public static string DocumentResourcesPathWithoutFileProtocol => ResourcePathResolver.DocumentResourcesPathWithoutFileProtocol;

    public static string FileProtocol => ResourcePathResolver.GetFileProtocol();

    public static string BuildPlatformName => PlatformNames.BuildPlatformName;

    public static string BundlesDirName => BundleLoading.BundlesDirName;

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

    /// <inheritdoc cref="ResourceReads.GameFoldersPolicy"/>
    internal static LocalUrlPolicy GameFoldersPolicy() => ResourceReads.GameFoldersPolicy();

    public static string GetFileProtocol() => ResourcePathResolver.GetFileProtocol();

    public static string GetBuildPlatformName() => PlatformNames.GetBuildPlatformName();

    /// <summary>Where <paramref name="url"/> is found: the persistent copy first (by default), then the built-in one.</summary>
    public static GetResourceFullPathType GetResourceFullPath(string url, bool withFileProtocol, out string? fullPath, bool isLog = true) =>
        ResourcePathResolver.GetResourceFullPath(url, withFileProtocol, out fullPath, isLog);

    /// <summary>The full path or URL of <paramref name="url"/>, or null when it is in neither place.</summary>
    public static string? GetResourceFullPath(string url, bool withFileProtocol = true, bool isLog = true) =>
        ResourcePathResolver.GetResourceFullPath(url, withFileProtocol, isLog);

    public static bool ContainsResourceUrl(string url) => ResourcePathResolver.ContainsResourceUrl(url);

    /// <summary>The persistent candidate of <paramref name="url"/>, and whether that file exists. A refused path gives "" and false.</summary>
    public static bool TryGetDocumentResourceUrl(string url, bool withFileProtocol, out string newUrl) =>
        ResourcePathResolver.TryGetDocumentResourceUrl(url, withFileProtocol, out newUrl);

    /// <summary>The built-in candidate of <paramref name="url"/>, and whether that asset exists. A refused path gives "" and false.</summary>
    public static bool TryGetInAppStreamingUrl(string url, bool withFileProtocol, out string newUrl) =>
        ResourcePathResolver.TryGetInAppStreamingUrl(url, withFileProtocol, out newUrl);

    public static bool IsStreamingAssetsExists(string path) => ResourceReads.IsStreamingAssetsExists(path);

    /// <summary>The bytes of a built-in asset; throws "Not exist StreamingAssets path: " + path when there is none.</summary>
    public static byte[] LoadSyncFromStreamingAssets(string path) => ResourceReads.LoadSyncFromStreamingAssets(path);

    public static bool IsPersistentDataExist(string path) => ResourceReads.IsPersistentDataExist(path);

    /// <summary>The bytes of a persistent file; throws "Not exist PersistentData path: " + path when there is none.</summary>
    public static byte[] LoadSyncFromPersistentDataPath(string path) => ResourceReads.LoadSyncFromPersistentDataPath(path);

    /// <summary>
    /// Reads a whole file; a download may still hold it open for writing. A file outside the game's
    /// folders (by real path, once the host has booted) is refused with <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    public static byte[] ReadAllBytes(string resPath) => ResourceReads.ReadAllBytes(resPath);

    /// <summary><paramref name="path"/> with the bundle extension, formatted with <paramref name="formats"/>.</summary>
    public static string GetAssetBundlePath(string path, params object?[] formats) => BundleLoading.GetAssetBundlePath(path, formats);

    public static string GetAppDataPath() => Application.persistentDataPath;

    public static AssetFileLoader LoadBundleAsync(string path, LoaderDelgate? callback = null) => BundleLoading.LoadBundleAsync(path, callback);

    public static AssetFileLoader LoadBundle(string path, LoaderDelgate? callback = null) => BundleLoading.LoadBundle(path, callback);

    public static void LogRequest(string resType, string resPath) => LoadRequestLog.Request(resType, resPath);

    /// <summary>Logs the seconds since <paramref name="begin"/> (real time, as <see cref="Time.realtimeSinceStartup"/>).</summary>
    public static void LogLoadTime(string resType, string resPath, float begin) => LoadRequestLog.LoadTime(resType, resPath, begin);

    /// <summary>Disposes the unreferenced loaders now, then frees unused assets and memory.</summary>
    public static void Collect() => LoaderGcTrigger.CollectNow();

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

    protected override void Update() => LoaderGcTrigger.Tick();

    private static ResourceState State => HostRun.Current.Resources;
}
