using System.Globalization;

namespace Hexcore;

/// <summary>
/// How bundles are named and opened: the bundles' folder and file extension from the engine
/// configuration, and the shortcuts that load a bundled asset through the asset file loader.
/// </summary>
internal static class BundleLoading
{
    /// <summary>The bundles' folder under either root ("StreamingBundlesFolderName", "Bundles" by default).</summary>
    public static string BundlesDirName => AppEngine.GetConfig(HexcoreDefaultConfigs.StreamingBundlesFolderName) ?? "Bundles";

    /// <summary>The extension of bundle files ("AssetBundleExt", ".hx" by default).</summary>
    public static string AssetBundleExt => AppEngine.GetConfig(HexcoreDefaultConfigs.AssetBundleExt) ?? ".hx";

    public static string GetAssetBundlePath(string path, params object?[] formats) =>
        string.Format(CultureInfo.InvariantCulture, path + AssetBundleExt, formats);

    public static AssetFileLoader LoadBundleAsync(string path, LoaderDelgate? callback) =>
        AssetFileLoader.Load(path, callback, LoaderMode.Async);

    public static AssetFileLoader LoadBundle(string path, LoaderDelgate? callback) =>
        AssetFileLoader.Load(path, callback, LoaderMode.Sync);
}
