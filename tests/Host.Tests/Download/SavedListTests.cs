/*
 * Covers the JSON list of queued packages that a manager keeps in the preferences under its own
 * key. Tests write the text themselves or let AddDownload and saveDownloadingList write it, and
 * restoreDownloadingList turns it back into jobs in m_downloadingList. The last test also puts
 * partial files on disk, since restoring clears those away before new transfers begin.
 */
using Casino.Testing.Host;
using Felt;

namespace Host.Tests.Download;

/// <summary>The download list in the preferences: what is written and what a restore queues.</summary>
public sealed class SavedListTests : IDisposable
{
    private readonly DownloadRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>A saved list, the packages it restores, and whether it is broken (which is warned about).</summary>
    public static TheoryData<string, string[], bool> Restores => new()
    {
        { "{\"packageNameList\":[\"lucky_1.2.0\"]}", ["lucky@1.2.0"], false },
        { "{\"packageNameList\":[\"wild_west_2.0\",\"gold\"]}", ["wild_west@2.0", "gold@1.0.0"], false },
        { "{\"other\":1,\"packageNameList\":[\"a_1\",\"a_2\"]}", ["a@1"], false },
        { "{\"packageNameList\":[\"first_1\",7,\"never_1\"]}", ["first@1"], true },
        { "{\"packageNameList\":[]}", [], false },
        { "{\"other\":[\"x_1\"]}", [], false },
        { "{\"packageNameList\":[\"cut_", [], true },
        { "not json", [], true },
        { "", [], false },
    };

    [Theory]
    [MemberData(nameof(Restores))]
    public void Restoring_queues_each_saved_package_at_its_version(string saved, string[] expected, bool broken)
    {
        // An entry is split at its last underscore: "wild_west_2.0" gives wild_west at 2.0, and
        // "gold", having none, gets version 1.0.0. A name is queued once, so of "a_1" and "a_2"
        // the first stays. Reading stops at the first element that is not text: with "first_1", 7,
        // "never_1" one package is restored and one warning logged.
        var mng = _rig.Add<DownloadMng>();
        // The empty row leaves the key unset, so it stands for a run that has saved nothing yet.
        if (saved.Length > 0)
        {
            Preferences.SetString("SlotsSkinDownloadingList", saved);
        }

        mng.restoreDownloadingList();

        Assert.Equal(expected, mng.m_downloadingList.Values.Select(j => j.packageName + "@" + j.targetVersion));
        // Restoring must not rewrite the saved text, even when it could not be read whole.
        Assert.Equal(saved, Preferences.GetString("SlotsSkinDownloadingList"));
        Assert.Equal(broken ? 1 : 0, _rig.Box.Count("The saved download list SlotsSkinDownloadingList could not be read whole ("));
    }

    [Fact]
    public void Saving_writes_name_underscore_version_in_list_order()
    {
        var mng = _rig.Add<DownloadMng>();
        // With false as the last argument the package is queued but the list is not saved, which
        // the HasKey check confirms.
        mng.AddDownload("b_x", "2.0", false);
        mng.AddDownload("a", "1.0", false);
        Assert.False(Preferences.HasKey("SlotsSkinDownloadingList"));

        mng.saveDownloadingList();

        // b_x comes before a because the order is that of adding, not of the alphabet.
        Assert.Equal("{\"packageNameList\":[\"b_x_2.0\",\"a_1.0\"]}", Preferences.GetString("SlotsSkinDownloadingList"));
        Assert.Equal("b_x,a", mng.getDownloadingNames());
    }

    [Fact]
    public void Each_manager_keeps_its_own_saved_list()
    {
        var skin = _rig.Add<DownloadMng>();
        var game = _rig.Add<DownloadMngForGame>();
        skin.AddDownload("s", "1", true);
        game.AddDownload("g_g", "2", true);
        _rig.Box.Player.Step();

        Assert.Equal("{\"packageNameList\":[\"s_1\"]}", Preferences.GetString("SlotsSkinDownloadingList"));
        Assert.Equal("{\"packageNameList\":[\"g_g_2\"]}", Preferences.GetString("GameDownloadingList"));
        var fresh = _rig.Add<DownloadMngForGame>();
        fresh.restoreDownloadingList();
        // "g_g_2" comes back as g_g at 2, and the skin manager's entry is absent because it lies
        // under another key.
        Assert.Equal(["g_g@2"], fresh.m_downloadingList.Values.Select(j => j.packageName + "@" + j.targetVersion));
    }

    [Fact]
    public void Restoring_removes_what_a_killed_run_left_half_written_for_its_packages_and_nothing_else()
    {
        var mng = _rig.Add<DownloadMng>();
        var events = new DownloadEvents(mng);
        var published = _rig.Publish(mng, "resume", "1.0.0", DownloadRig.Files(("a.txt", "A"), ("sub/b.txt", "B")));

        // The manifest copy of the killed run, and what its transfers and rewrites left behind.
        _rig.Box.WritePersistent("Resources/Slots/project_resume.manifest", TestContent.Text(published.Manifest.ToJson()));
        // These names are a file of the manifest, or one of the package's own manifest files,
        // followed by .part or .tmp. An eight-digit hexadecimal mark may stand before that ending.
        string[] leftovers =
        [
            "a.txt.part", "sub/b.txt.0f3c9a21.part", "Slots/project_resume.manifest.tmp",
            "Slots/project_resume.manifest.unverified.part", "Slots/project_resume_local.manifest.1a2b3c4d.tmp",
        ];
        // Near misses that must stay: a file the manifest does not list, a middle part that is not
        // such a mark, a listed name in the wrong folder, another package's manifest, and an
        // ending that is not a partial one.
        string[] others = ["c.txt.part", "a.txt.notours.part", "sub/a.txt.part", "Slots/project_other.manifest.tmp", "a.txt.keep"];
        foreach (var file in leftovers.Concat(others))
        {
            _rig.Box.WritePersistent("Resources/" + file, new byte[1000]);
        }

        // The resumed package starts at once; its transfers must not make partial files of their own before the look.
        _rig.Server.HoldReplies = true;
        Preferences.SetString("SlotsSkinDownloadingList", "{\"packageNameList\":[\"resume_1.0.0\"]}");
        mng.restoreDownloadingList();

        // The player is not stepped before these checks, so the clearing has to happen inside the
        // restore call itself.
        var local = mng.GetLocalPath();
        Assert.All(leftovers, f => Assert.False(File.Exists(local + "/" + f), f));
        Assert.All(others, f => Assert.True(File.Exists(local + "/" + f), f));
        Assert.Equal(1, _rig.Box.Count("Removed 5 partial files that an interrupted download of resume left behind."));

        // Just the two package files are released, since the job takes its manifest from the copy
        // written above.
        _rig.Server.Release(published.Folder + "a.txt");
        _rig.Server.Release(published.Folder + "sub/b.txt");
        _rig.RunToEnd(events);
        Assert.Equal("completed", events.All[^1].Kind);
        Assert.Equal("B", File.ReadAllText(local + "/sub/b.txt"));
    }
}
