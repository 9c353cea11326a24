using System.Text;
using Casino.Host;
using Felt;

namespace Hexcore;

/// <summary>
/// The desktop stand-in for the framework's Java asset reader: answers from the "assets/" folder
/// of the app package. A path that would climb out of that folder (or is absolute) is never found.
/// </summary>
public static class DesktopAssetReader
{
    private const string AssetsRoot = "assets/";

    /// <summary>Makes the reader answer Java calls of <see cref="HexcoreAndroidPlugin.AssetReaderClassName"/>, from the next call of a running host on.</summary>
    public static void Register()
    {
        AndroidJavaRegistry.Register(HexcoreAndroidPlugin.AssetReaderClassName, typeof(DesktopAssetReader));
        if (HostRun.Existing is { } run)
        {
            run.Resources.AssetReader = null;
        }
    }

    public static bool isAssetExists(string path) =>
        Entry(path) is { } entry && AppPackage.Current is { } package && package.Contains(entry);

    /// <summary>The entry's text (UTF-8), or null when there is no such asset.</summary>
    public static string? getAssetString(string path) =>
        getAssetBytes(path) is { } bytes ? Encoding.UTF8.GetString(bytes) : null;

    /// <summary>The entry's bytes, or null when there is no such asset.</summary>
    public static byte[]? getAssetBytes(string path) =>
        Entry(path) is { } entry ? AppPackage.Current?.ReadBytes(entry) : null;

    private static string? Entry(string path) => PackagePath.Normalize(path) is { } clean ? AssetsRoot + clean : null;
}
