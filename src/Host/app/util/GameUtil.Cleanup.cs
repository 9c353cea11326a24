using System.Globalization;
using Felt;
using Hexcore;

/// <summary>The clean-ups that delete downloaded content from the persistent data folder.</summary>
public static partial class GameUtil
{
    private const int SlotSkinKeepDays = 90;
    private const string FileLog = "[DeleteFileCache] DeleteEventCache 删除文件： ";
    private const string FolderLog = "[DeleteFileCache] DeleteEventCache 删除文件夹： ";

    private static readonly string[] TableGameFolders =
    [
        "/Game/Blackjack", "/Game/Roulette", "/Game/Baccarat",
        "/Lua/UI/Blackjack", "/Lua/UI/BlackjackGameScene", "/Lua/UI/BlackjackSmallHall",
        "/Lua/UI/Roulette", "/Lua/UI/RouletteScene", "/Lua/UI/RouletteSmallHall",
        "/Lua/UI/Baccarat", "/Lua/UI/BaccaratLoadingView", "/Lua/UI/BaccaratRoadMapView", "/Lua/UI/BaccaratScene", "/Lua/UI/BaccaratSmallHall",
        "/Resources/Blackjack", "/Resources/Roulette", "/Resources/Baccarat",
    ];

    private static readonly string[] TableGameTemplates =
    [
        "blackjackgamescene", "blackjackgameview", "blackjackhelpview", "blackjacksetbetview", "blackjacksmallhall",
        "roulettehelp", "roulettehistory", "roulettescene", "roulettesmallhall",
        "baccarathelp", "baccaratloadingview", "baccaratroadmapview", "baccaratscene",
    ];

    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    public static void DeleteDownloadGameRes()
    {
        var root = Application.persistentDataPath;
        foreach (var folder in TableGameFolders)
        {
            DeleteFolderIfExists(root + folder);
        }

        foreach (var template in TableGameTemplates)
        {
            var bundle = root + "/Bundles/iOS/ui/" + template + ".prefab.hx";
            DeleteFileIfExists(bundle);
            DeleteFileIfExists(bundle + ".manifest");
        }
    }

    /// <summary>Keeps the promotion files whose names are listed; sub-folders are left alone.</summary>
    public static void DeletePromotionCache(List<string> promotionList)
    {
        ArgumentNullException.ThrowIfNull(promotionList);
        var folder = new DirectoryInfo(Application.persistentDataPath + "/Promotion");
        if (!folder.Exists)
        {
            return;
        }

        foreach (var file in folder.GetFiles())
        {
            Log.Info("promotion fileName = " + file.Name + "; 创建时间: " + file.CreationTime + "; 写入文件的时间: " + file.LastWriteTime + "; 访问的时间: " + file.LastAccessTime);
            if (promotionList.Contains(file.Name))
            {
                continue;
            }

            file.Delete();
            Log.Info("[DeleteFileCache] DeletePromotionCache 删除文件： " + file.FullName.Replace('\\', '/'));
        }
    }

    /// <summary>
    /// Removes every download of each named event. Names come from scripts and servers, so each must be a
    /// plain name: all are checked before anything is deleted.
    /// </summary>
    public static void DeleteEventCache(List<string> eventList)
    {
        ArgumentNullException.ThrowIfNull(eventList);
        foreach (var name in eventList)
        {
            RequirePlainName(name, "event");
        }

        var root = Application.persistentDataPath;
        foreach (var name in eventList)
        {
            var bundles = new DirectoryInfo(root + "/Bundles/" + "Android" + "/ui/");
            if (bundles.Exists)
            {
                var prefix = name.ToLowerInvariant();
                foreach (var file in bundles.GetFiles())
                {
                    if (file.Name.StartsWith(prefix, StringComparison.Ordinal))
                    {
                        file.Delete();
                        Log.Info(FileLog + file.Name);
                    }
                }
            }

            DeleteEventFolder(root + "/Game/" + name);
            var luaUi = new DirectoryInfo(root + "/Lua/UI/");
            if (luaUi.Exists)
            {
                foreach (var sub in luaUi.GetDirectories())
                {
                    if (sub.Name.StartsWith(name, StringComparison.Ordinal))
                    {
                        DeleteFolder(sub);
                        Log.Info(FolderLog + sub.Name);
                    }
                }
            }

            DeleteEventFolder(root + "/Resources/Festival/" + name);
            DeleteEventFile(root + "/Resources/Festival/" + name + ".meta");
            Preferences.SetString("DownloadPackage_" + name, "");
            DeleteEventFolder(root + "/Resources/HallIcon/Event_" + name);
            DeleteEventFile(root + "/Resources/HallIcon/project_Event_" + name + ".manifest");
            DeleteEventFile(root + "/Resources/HallIcon/project_Event_" + name + "_local.manifest");
            Preferences.SetString("HallIconPackage_Event_" + name, "");
        }
    }

    /// <summary>Deletes slot skins not entered for more than 90 days; a skin seen for the first time starts its count now.</summary>
    public static void DeleteSlotSkinCache()
    {
        var slots = new DirectoryInfo(Application.persistentDataPath + "/Resources/Slots/");
        if (!slots.Exists)
        {
            return;
        }

        var skins = slots.GetDirectories();
        foreach (var skin in skins)
        {
            if (skin.LinkTarget is not null)
            {
                throw new IOException(
                    $"The slot skin folder '{skin.FullName}' is a link to '{skin.LinkTarget}'; the clean-up deletes only folders that lie inside the persistent data folder, so it stopped before deleting anything. Remove the link by hand.");
            }
        }

        var now = SecondsSinceEpoch(DateTime.Now);
        foreach (var skin in skins)
        {
            var name = skin.Name;
            var key = "last_enter_time_" + name;
            var stored = Preferences.GetString(key, "");
            var last = stored == "" ? 0 : long.Parse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture);
            if (last == 0)
            {
                last = now;
                Preferences.SetString(key, now.ToString(CultureInfo.InvariantCulture));
            }

            var days = (now - last) / 86400;
            Log.Info("[DeleteFileCache] DeleteSlotSkinCache slotSkin = " + name + "; 上次进游戏的时间: " + Epoch.AddSeconds(last) + "; 未访问天数： " + days);
            if (days <= SlotSkinKeepDays)
            {
                continue;
            }

            DeleteFolder(skin);
            Preferences.SetString("SkinPackage_" + name, "");
            Preferences.SetString(key, "");
            DeleteFileIfExists(slots.FullName + "project_" + name + ".manifest");
            DeleteFileIfExists(slots.FullName + "project_" + name + "_local.manifest");
        }
    }

    /// <summary>Whole seconds from 1970-01-01 00:00, both ends read as local time (the unit the scripts store).</summary>
    internal static long SecondsSinceEpoch(DateTime localTime) => (long)Math.Floor((localTime - Epoch).TotalSeconds);

    private static void RequirePlainName(string? name, string what)
    {
        if (string.IsNullOrEmpty(name) || PackagePath.Normalize(name) != name || name.Contains('/'))
        {
            throw new ArgumentException(
                $"The {what} name '{name}' is not a plain name (it is empty or holds a folder separator or '..'); nothing was deleted.", nameof(name));
        }
    }

    private static void DeleteEventFolder(string path)
    {
        if (Directory.Exists(path))
        {
            DeleteFolder(new DirectoryInfo(path));
            Log.Info(FolderLog + path);
        }
    }

    private static void DeleteEventFile(string path)
    {
        if (File.Exists(path))
        {
            File.Delete(path);
            Log.Info(FileLog + path);
        }
    }

    private static void DeleteFolderIfExists(string path)
    {
        if (Directory.Exists(path))
        {
            DeleteFolder(new DirectoryInfo(path));
        }
    }

    /// <summary>A link is removed as a link: its target, which may lie elsewhere, is never emptied.</summary>
    private static void DeleteFolder(DirectoryInfo folder)
    {
        if (folder.LinkTarget is not null)
        {
            folder.Delete();
            return;
        }

        folder.Delete(recursive: true);
    }

    private static void DeleteFileIfExists(string path)
    {
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }
}
