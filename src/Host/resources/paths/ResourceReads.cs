using Felt;
using Felt.Networking;

namespace Hexcore;

/// <summary>
/// Synchronous existence checks and whole-file reads of the two places a resource lives in, held
/// to the game's folders. On Android the built-in assets sit inside the package, so they are asked
/// of the framework's asset reader instead of the file system.
/// </summary>
internal static class ResourceReads
{
    public static bool IsStreamingAssetsExists(string path)
    {
        var clean = ResourcePathResolver.Relative(path, "built-in assets folder");
        if (clean is null)
        {
            return false;
        }

        return PlatformNames.Running == RuntimePlatform.Android
            ? HexcoreAndroidPlugin.IsAssetExists(clean)
            : File.Exists(PackagePath.Combine(ResourcePathResolver.BuiltInFolder, clean, "resource"));
    }

    public static byte[] LoadSyncFromStreamingAssets(string path)
    {
        if (!IsStreamingAssetsExists(path))
        {
            throw new FileNotFoundException("Not exist StreamingAssets path: " + path);
        }

        var clean = PackagePath.Normalize(path)!;
        return PlatformNames.Running == RuntimePlatform.Android
            ? HexcoreAndroidPlugin.GetAssetBytes(clean) ?? throw new FileNotFoundException("Not exist StreamingAssets path: " + path)
            : ReadAllBytes(PackagePath.Combine(ResourcePathResolver.BuiltInFolder, clean, "resource"));
    }

    public static bool IsPersistentDataExist(string path)
    {
        var clean = ResourcePathResolver.Relative(path, "persistent data folder");
        return clean is not null && File.Exists(PackagePath.Combine(Application.persistentDataPath, clean, "resource"));
    }

    public static byte[] LoadSyncFromPersistentDataPath(string path)
    {
        if (!IsPersistentDataExist(path))
        {
            throw new FileNotFoundException("Not exist PersistentData path: " + path);
        }

        return ReadAllBytes(PackagePath.Combine(Application.persistentDataPath, PackagePath.Normalize(path)!, "resource"));
    }

    /// <summary>
    /// Reads a whole file, shared for writing because a download may still hold it open. The path
    /// is judged by where it really leads, and what lies outside the game's folders is refused.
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

    /// <summary>
    /// The local files web requests and reads by path may reach in this run: the persistent data and
    /// temporary cache folders, the app package and, where the platform keeps it as a folder, the
    /// built-in assets folder (with the product folder in the authoring tool, which reads both).
    /// Scripts build local URLs and paths, and so do names that come from servers and scripts, so
    /// every local read is held to these; the host's own never leave them.
    /// </summary>
    public static LocalUrlPolicy GameFoldersPolicy()
    {
        var folders = new List<string> { Application.persistentDataPath, Application.temporaryCachePath };
        if (PlatformNames.Running != RuntimePlatform.Android)
        {
            folders.Add(ResourcePathResolver.BuiltInFolder);
            if (PlatformNames.IsAuthoringTool)
            {
                folders.Add(ResourcePathResolver.ProductFolder());
            }
        }

        return new LocalUrlPolicy(folders, [Application.dataPath]);
    }
}
