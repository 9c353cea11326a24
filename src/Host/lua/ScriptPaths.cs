using Felt;
using Hexcore;

namespace Hexkit;

/// <summary>
/// Where scripts live: downloaded ones under the persistent data folder's "Lua/", built-in ones in
/// the app package's assets under the configured script folder. A relative name may climb with
/// "../" inside those folders, never out of them (not even into their neighbours, such as "Log/").
/// </summary>
internal static class ScriptPaths
{
    private const string DownloadedFolder = "Lua";

    public static string DownloadedRelative(string name) => DownloadedFolder + "/" + name + ".lua";

    public static string Downloaded(string name) => HxResourceModule.GetAppDataPath() + "/" + DownloadedRelative(name);

    public static string BuiltIn(string name) => BuiltIn(name, BuiltInFolder());

    /// <summary>Whether both places a script may come from stay inside their script folders for this name.</summary>
    public static bool StaysInside(string name)
    {
        var folder = BuiltInFolder();
        return IsUnder(DownloadedRelative(name), DownloadedFolder) && IsUnder(BuiltIn(name, folder).TrimStart('/'), folder);
    }

    public static void RequireInside(string name)
    {
        if (!StaysInside(name))
        {
            throw new ArgumentException($"The script name '{name}' leads outside the script folders; scripts may only refer to scripts inside them.");
        }
    }

    private static string? BuiltInFolder() => AppEngine.GetConfig("Hexkit.Lua", "LuaPath");

    private static string BuiltIn(string name, string? folder) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}.lua", folder, name)
        + AppEngine.GetConfig("Hexcore", "AssetBundleExt");

    // Without a configured folder, the assets folder itself is all that bounds the built-in scripts.
    private static bool IsUnder(string path, string? folder)
    {
        var clean = PackagePath.Normalize(path);
        if (clean is null)
        {
            return false;
        }

        var root = PackagePath.Normalize(folder?.Trim('/'));
        return root is null || clean.StartsWith(root + "/", StringComparison.Ordinal);
    }
}
