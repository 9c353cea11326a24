/*
 * Checks the clean-up calls of GameUtil against real files in a sandbox folder. The tests share
 * one path: open a ControllerHost with preferences on, create files through Touch under
 * Application.persistentDataPath, store the matching preference keys, make the clean-up call, then
 * look at what is left on disk and in Preferences. Files and keys have to be in place before the
 * call, because the clean-up decides from what it finds there. The refusal tests also plant
 * something deletable beside the bad input, so a partial clean-up would show.
 */
using System.Globalization;
using Felt;
using Host.Tests.MainControllerTests;

namespace Host.Tests.Util;

public sealed class CleanupTests
{
    private const long Day = 86400;

    /// <summary>
    /// The age counts in whole days, and a skin goes once the count passes 90. The first row is
    /// 7,786,800 seconds, or 90 days and 3 hours, which still counts as 90 and is kept; 91 * 86400
    /// = 7,862,400 seconds counts as 91 and is deleted. The three spare hours also keep a slow run
    /// from tipping the first row into the next day.
    /// </summary>
    [Theory]
    [InlineData(90 * Day + 3 * 3600, true)]
    [InlineData(91 * Day, false)]
    [InlineData(91 * Day + 10, false)]
    public void Slot_skins_age_out_after_ninety_full_days(long ageSeconds, bool kept)
    {
        using var host = new ControllerHost(usePreferences: true);
        var slots = Application.persistentDataPath + "/Resources/Slots/";
        Touch(slots + "Dragon/skin.png");
        Touch(slots + "project_Dragon.manifest");
        Touch(slots + "project_Dragon_local.manifest");
        // Written as a time in seconds since the epoch, in invariant digits, since the clean-up
        // parses this text back into a number.
        var last = GameUtil.SecondsSinceEpoch(DateTime.Now) - ageSeconds;
        Preferences.SetString("last_enter_time_Dragon", last.ToString(CultureInfo.InvariantCulture));
        Preferences.SetString("SkinPackage_Dragon", "3");

        GameUtil.DeleteSlotSkinCache();

        Assert.Equal(kept, Directory.Exists(slots + "Dragon"));
        Assert.Equal(kept, File.Exists(slots + "project_Dragon.manifest"));
        Assert.Equal(kept, File.Exists(slots + "project_Dragon_local.manifest"));
        // Both preference keys have to go with the folder and the two manifests; a package version
        // left behind would describe files that are no longer there.
        Assert.Equal(kept ? "3" : "", Preferences.GetString("SkinPackage_Dragon"));
        Assert.Equal(kept ? last.ToString(CultureInfo.InvariantCulture) : "", Preferences.GetString("last_enter_time_Dragon"));
        // The log line names the skin and its day count, which pins the rounding down: 90 for the
        // kept row, 91 for both deleted rows.
        Assert.Contains(host.Sandbox.AllLines(), l => l.Contains("slotSkin = Dragon", StringComparison.Ordinal) && l.Contains(kept ? "未访问天数： 90" : "未访问天数： 91", StringComparison.Ordinal));
    }

    [Fact]
    public void A_skin_seen_for_the_first_time_is_seeded_with_now_and_kept()
    {
        using var host = new ControllerHost(usePreferences: true);
        var slots = Application.persistentDataPath + "/Resources/Slots/";
        Touch(slots + "Fresh/skin.png");
        // Taken before the call, so the seeded time can be bracketed between two clock readings.
        // The range check includes both ends, as the whole run may fall within one second.
        var before = GameUtil.SecondsSinceEpoch(DateTime.Now);

        GameUtil.DeleteSlotSkinCache();

        Assert.True(Directory.Exists(slots + "Fresh"));
        var seeded = long.Parse(Preferences.GetString("last_enter_time_Fresh"), CultureInfo.InvariantCulture);
        Assert.InRange(seeded, before, GameUtil.SecondsSinceEpoch(DateTime.Now));
    }

    [Fact]
    public void A_skin_time_that_is_not_a_number_raises_to_the_caller()
    {
        using var host = new ControllerHost(usePreferences: true);
        Touch(Application.persistentDataPath + "/Resources/Slots/Odd/skin.png");
        // Text that cannot be parsed is neither treated as a first visit nor skipped: the
        // FormatException leaves DeleteSlotSkinCache. Assert.Throws accepts only that exact type.
        Preferences.SetString("last_enter_time_Odd", "yesterday");
        Assert.Throws<FormatException>(GameUtil.DeleteSlotSkinCache);
    }

    [Fact]
    public void A_skin_folder_linking_outside_is_refused_before_anything_is_deleted()
    {
        using var host = new ControllerHost(usePreferences: true);
        var slots = Application.persistentDataPath + "/Resources/Slots/";
        var outside = Path.Combine(host.Sandbox.Root, "elsewhere");
        Touch(outside + "/precious.txt");
        Touch(slots + "Old/skin.png");
        // A last visit one second after the epoch is far beyond 90 days, so Old is due for
        // deletion. Its survival below therefore shows that the link check runs before the first
        // delete, and not merely that Old was too young.
        Preferences.SetString("last_enter_time_Old", "1");
        // The link sits among the skin folders but leads to a folder elsewhere. It is given an
        // expired time too, so its age alone would not spare it.
        Directory.CreateSymbolicLink(slots + "Linked", outside);
        Preferences.SetString("last_enter_time_Linked", "1");

        var error = Assert.Throws<IOException>(GameUtil.DeleteSlotSkinCache);

        Assert.Contains("Linked", error.Message, StringComparison.Ordinal);
        Assert.True(File.Exists(outside + "/precious.txt"));
        Assert.True(Directory.Exists(slots + "Old"));
        Assert.Equal("1", Preferences.GetString("last_enter_time_Old"));
    }

    /// <summary>
    /// An empty list keeps no top-level file. In the second row "KEEP2.png" does not protect
    /// keep2.png, because names are compared with their case, so only keep.png stays.
    /// </summary>
    [Theory]
    [InlineData(new string[0], new string[0])]
    [InlineData(new[] { "keep.png", "KEEP2.png" }, new[] { "keep.png" })]
    public void Promotion_clean_up_keeps_only_listed_files_and_every_sub_folder(string[] list, string[] expectedKept)
    {
        using var host = new ControllerHost(usePreferences: true);
        var promotion = Application.persistentDataPath + "/Promotion/";
        foreach (var file in new[] { "keep.png", "keep2.png", "old.bundle" })
        {
            Touch(promotion + file);
        }

        Touch(promotion + "nested/inner.png");

        GameUtil.DeletePromotionCache(list.ToList());

        // GetFiles looks at the top level only and promises no order, hence the sort and the
        // separate check of the nested file.
        Assert.Equal(expectedKept, Directory.GetFiles(promotion).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray());
        Assert.True(File.Exists(promotion + "nested/inner.png"));
    }

    [Fact]
    public void Event_clean_up_lower_cases_bundle_names_but_matches_Lua_folders_exactly()
    {
        using var host = new ControllerHost(usePreferences: true);
        var root = Application.persistentDataPath;
        // What the single name Xmas must reach: bundles whose lower-case file name starts with
        // xmas, the Game folder of that name, Lua/UI folders that start with Xmas (both XmasView
        // and XmasShop), the Festival folder with its .meta, and the hall icon under the name
        // Event_Xmas with its two manifests.
        string[] gone =
        [
            "/Bundles/Android/ui/xmasview.prefab.hx", "/Bundles/Android/ui/xmasview.prefab.hx.manifest",
            "/Game/Xmas/a.lua", "/Lua/UI/XmasView/main.lua", "/Lua/UI/XmasShop/main.lua",
            "/Resources/Festival/Xmas/a.png", "/Resources/Festival/Xmas.meta",
            "/Resources/HallIcon/Event_Xmas/icon.png", "/Resources/HallIcon/project_Event_Xmas.manifest",
            "/Resources/HallIcon/project_Event_Xmas_local.manifest",
        ];
        // Two entries differ from deleted ones by case alone: Xmasview.prefab.hx and the Lua
        // folder xmasview. The test therefore needs a case-sensitive file system; elsewhere each
        // pair would be one file, expected both gone and kept.
        string[] kept =
        [
            "/Bundles/Android/ui/Xmasview.prefab.hx", "/Bundles/Android/ui/easter.prefab.hx",
            "/Lua/UI/xmasview/main.lua", "/Game/Easter/a.lua", "/Resources/Festival/Easter/a.png",
        ];
        foreach (var file in gone.Concat(kept))
        {
            Touch(root + file);
        }

        Preferences.SetString("DownloadPackage_Xmas", "2");
        Preferences.SetString("HallIconPackage_Event_Xmas", "4");
        Preferences.SetString("DownloadPackage_Easter", "1");

        GameUtil.DeleteEventCache(["Xmas"]);

        Assert.All(gone, f => Assert.False(File.Exists(root + f), f));
        Assert.All(kept, f => Assert.True(File.Exists(root + f), f));
        // The folders themselves must go, not just the files in them.
        Assert.False(Directory.Exists(root + "/Lua/UI/XmasView"));
        Assert.False(Directory.Exists(root + "/Game/Xmas"));
        Assert.Equal(("", "", "1"), (Preferences.GetString("DownloadPackage_Xmas"), Preferences.GetString("HallIconPackage_Event_Xmas"), Preferences.GetString("DownloadPackage_Easter")));
        Assert.Contains(host.Sandbox.AllLines(), l => l.Contains("[DeleteFileCache] DeleteEventCache 删除文件夹： XmasView", StringComparison.Ordinal));
    }

    /// <summary>
    /// Joined to a folder such as Game, ".." and "../Lua" would climb out of it, "" and "." would
    /// mean the folder itself, and the two Sub rows would reach a level deeper. The backslash is
    /// refused even where the system allows it in a file name.
    /// </summary>
    [Theory]
    [InlineData("..")]
    [InlineData("../Lua")]
    [InlineData("Sub/Name")]
    [InlineData("Sub\\Name")]
    [InlineData("")]
    [InlineData(".")]
    public void An_event_name_that_is_not_a_plain_name_is_refused_and_nothing_is_deleted(string badName)
    {
        using var host = new ControllerHost(usePreferences: true);
        var root = Application.persistentDataPath;
        Touch(root + "/Game/Easter/a.lua");
        Touch(root + "/Lua/main.lua");
        Touch(root + "/Game/Sub/Name/a.lua");
        Preferences.SetString("DownloadPackage_Easter", "1");

        // The valid Easter comes first on purpose: its files and key survive only if the whole
        // list is checked before any deletion starts.
        var error = Assert.Throws<ArgumentException>(() => GameUtil.DeleteEventCache(["Easter", badName]));

        Assert.Contains("nothing was deleted", error.Message, StringComparison.Ordinal);
        Assert.True(File.Exists(root + "/Game/Easter/a.lua"));
        Assert.True(File.Exists(root + "/Lua/main.lua"));
        Assert.True(File.Exists(root + "/Game/Sub/Name/a.lua"));
        Assert.Equal("1", Preferences.GetString("DownloadPackage_Easter"));
    }

    [Fact]
    public void Table_game_clean_up_removes_their_folders_and_the_iOS_bundle_pairs_only()
    {
        using var host = new ControllerHost(usePreferences: true);
        var root = Application.persistentDataPath;
        // The Baccarat manifest is planted without its bundle, so half a pair must be removed as
        // well. The same Blackjack bundle under Android is in the kept list, which limits the
        // bundle clean-up to the iOS folder.
        string[] gone =
        [
            "/Game/Blackjack/a.lua", "/Lua/UI/RouletteScene/a.lua", "/Resources/Baccarat/a.png",
            "/Bundles/iOS/ui/blackjackgamescene.prefab.hx", "/Bundles/iOS/ui/blackjackgamescene.prefab.hx.manifest",
            "/Bundles/iOS/ui/baccaratscene.prefab.hx.manifest",
        ];
        string[] kept = ["/Game/Slots/a.lua", "/Bundles/Android/ui/blackjackgamescene.prefab.hx", "/Bundles/iOS/ui/lobby.prefab.hx"];
        foreach (var file in gone.Concat(kept))
        {
            Touch(root + file);
        }

        GameUtil.DeleteDownloadGameRes();

        Assert.All(gone, f => Assert.False(File.Exists(root + f), f));
        Assert.All(kept, f => Assert.True(File.Exists(root + f), f));
        Assert.False(Directory.Exists(root + "/Game/Blackjack"));
    }

    /// <summary>
    /// Creates the missing parent folders first, since WriteAllText does not. The path must contain
    /// a folder part; an existing file is overwritten.
    /// </summary>
    private static void Touch(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "x");
    }
}
