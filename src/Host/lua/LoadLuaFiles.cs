using Felt;
using Felt.Lua;
using Felt.Networking;
using Hexcore;
using Hexkit;

/// <summary>Runs plain script text from the download folder or from the built-in resources.</summary>
public static class LoadLuaFiles
{
    /// <summary>The environment of the run's Lua module.</summary>
    public static LuaEnv luaEnv => LuaModule.Instance.ENV;

    /// <summary>
    /// Runs the script at <paramref name="path"/> ("." separates folders) as a chunk named "chunk".
    /// A downloaded script must exist; a missing built-in one is skipped.
    /// </summary>
    public static void load(string path, bool useDownloadFile)
    {
        ArgumentNullException.ThrowIfNull(path);
        path = path.Replace(".", "/", StringComparison.Ordinal);
        if (useDownloadFile)
        {
            var folder = DownloadFolder();
            var file = folder + "/" + path + ".lua.txt";
            if (PackagePath.Normalize(path + ".lua.txt") is null)
            {
                throw new ArgumentException($"The script path '{path}' does not name a file inside {folder}.", nameof(path));
            }

            // The folder may hold links; what is run must really lie in the game's folders.
            var opened = LocalUrlPolicy.ConfineRead(file, "Script load")
                ?? throw new ArgumentException($"The script path '{path}' does not name a file inside {folder}: {LocalUrlPolicy.Outside(file)}.", nameof(path));
            luaEnv.DoString(File.ReadAllText(opened), "chunk");
            return;
        }

        var name = AssetMapper.getFilePath(path + ".lua.txt").Replace(".txt", "", StringComparison.Ordinal);
        var text = AssetMapper.decrptLocalLua(name);
        if (text != "")
        {
            luaEnv.DoString(text, "chunk");
        }
    }

    // The skin manager's folder; its value does not depend on the component, so it holds before the scene starts too.
    private static string DownloadFolder() => DownloadMng.getInstance()?.GetLocalPath() ?? Application.persistentDataPath + DownloadMng.SkinFolder;
}
