using Felt;
using Hexcore;

namespace Hexkit;

/// <summary>
/// Where scripts live: downloaded ones under the persistent data folder's "Lua/", built-in ones in
/// the app package's assets under the configured script folder. A relative name may climb with
/// "../" inside those roots, never out of them.
/// </summary>
internal static class ScriptPaths
{
    public static string DownloadedRelative(string name) => "Lua/" + name + ".lua";

    public static string Downloaded(string name) => HxResourceModule.GetAppDataPath() + "/" + DownloadedRelative(name);

    public static string BuiltIn(string name) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}.lua", AppEngine.GetConfig("Hexkit.Lua", "LuaPath"), name)
        + AppEngine.GetConfig("Hexcore", "AssetBundleExt");

    /// <summary>Whether both places a script may come from stay inside their roots for this name.</summary>
    public static bool StaysInside(string name) =>
        PackagePath.Normalize(DownloadedRelative(name)) is not null && PackagePath.Normalize(BuiltIn(name).TrimStart('/')) is not null;

    public static void RequireInside(string name)
    {
        if (!StaysInside(name))
        {
            throw new ArgumentException($"The script name '{name}' leads outside the script folders; scripts may only refer to scripts inside them.");
        }
    }
}
