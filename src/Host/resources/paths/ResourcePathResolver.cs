using System.Globalization;
using Casino.Host;
using Felt;

namespace Hexcore;

/// <summary>
/// The roots of the persistent data folder and of the built-in assets folder for the running
/// platform, as URLs and as file-system prefixes, and the resolution of a relative path against
/// them: a downloaded copy shadows the built-in one unless the run prefers the app's.
/// Relative paths that would leave their folder (".." above it, absolute paths) are refused.
/// </summary>
internal static class ResourcePathResolver
{
    public static string ApplicationPath => Roots.ApplicationPath;

    public static string ProductPathWithProtocol => Roots.ProductPathWithProtocol;

    public static string ProductPathWithoutFileProtocol => Roots.ProductPathWithoutFileProtocol;

    public static string BundlesPathRelative => Paths.BundlesPathRelative;

    public static string DocumentResourcesPath => Paths.DocumentResourcesPath;

    public static string DocumentResourcesPathWithoutFileProtocol =>
        string.Format(CultureInfo.InvariantCulture, "{0}/", Application.persistentDataPath);

    /// <summary>
    /// The platform's built-in assets folder where it is a real folder (every platform but Android):
    /// "StreamingAssets" beside the app package.
    /// </summary>
    public static string BuiltInFolder =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(Application.dataPath)) ?? ".", "StreamingAssets").Replace('\\', '/');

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
                var bundles = BundleLoading.BundlesDirName + "/" + PlatformNames.BuildPlatformName + "/";
                var documents = GetFileProtocol() + DocumentResourcesPathWithoutFileProtocol;
                var roots = ResourceRoots.For(
                    PlatformNames.Running,
                    GetFileProtocol(),
                    Application.dataPath,
                    PlatformNames.Running == RuntimePlatform.Android ? "" : BuiltInFolder,
                    ProductFolder);
                state.Paths = new ResourcePaths(bundles, documents, roots);
            }

            return state.Paths;
        }
    }

    public static string GetFileProtocol() =>
        PlatformNames.Running is RuntimePlatform.WindowsEditor or RuntimePlatform.WindowsPlayer ? "file:///" : "file://";

    /// <summary>The authoring tool's product folder, which stands in for the built-in assets folder there.</summary>
    public static string ProductFolder() => Path.GetFullPath(AppEngine.GetConfig(HexcoreDefaultConfigs.ProductRelPath) ?? "Product");

    public static GetResourceFullPathType GetResourceFullPath(string url, bool withFileProtocol, out string? fullPath, bool isLog)
    {
        if (string.IsNullOrEmpty(url))
        {
            Log.Error("尝试获取一个空的资源路径！");
        }

        // Both candidates are looked up whatever the priority.
        var inDocument = TryGetDocumentResourceUrl(url!, withFileProtocol, out var documentUrl);
        var inApp = TryGetInAppStreamingUrl(url!, withFileProtocol, out var inAppUrl);
        if (State.PathPriority == HxResourcePathPriorityType.PersistentDataPathPriority && inDocument)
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

    public static string? GetResourceFullPath(string url, bool withFileProtocol, bool isLog) =>
        GetResourceFullPath(url, withFileProtocol, out var fullPath, isLog) == GetResourceFullPathType.Invalid ? null : fullPath;

    public static bool ContainsResourceUrl(string url) => GetResourceFullPath(url, false, out _, false) != GetResourceFullPathType.Invalid;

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

    public static bool TryGetInAppStreamingUrl(string url, bool withFileProtocol, out string newUrl)
    {
        var clean = Relative(url, "built-in assets folder");
        if (clean is null)
        {
            newUrl = string.IsNullOrEmpty(url) ? (withFileProtocol ? ProductPathWithProtocol : ProductPathWithoutFileProtocol) : "";
            return false;
        }

        newUrl = (withFileProtocol ? ProductPathWithProtocol : ProductPathWithoutFileProtocol) + url;
        return PlatformNames.Running == RuntimePlatform.Android
            ? HexcoreAndroidPlugin.IsAssetExists(clean)
            : File.Exists(PackagePath.Combine(ProductPathWithoutFileProtocol, clean, "resource"));
    }

    /// <summary>The canonical relative form of a content path, or null (with an error line for a path that leaves its folder).</summary>
    public static string? Relative(string path, string folder)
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
