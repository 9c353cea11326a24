using Felt;

namespace Host.Tests.Download;

/// <summary>The download list in the preferences: what is written and what a restore queues.</summary>
public sealed class SavedListTests : IDisposable
{
    private readonly DownloadRig _rig = new();

    public void Dispose() => _rig.Dispose();

    public static TheoryData<string, string[]> Restores => new()
    {
        { "{\"packageNameList\":[\"lucky_1.2.0\"]}", ["lucky@1.2.0"] },
        { "{\"packageNameList\":[\"wild_west_2.0\",\"gold\"]}", ["wild_west@2.0", "gold@1.0.0"] },
        { "{\"other\":1,\"packageNameList\":[\"a_1\",\"a_2\"]}", ["a@1"] },
        { "{\"packageNameList\":[\"first_1\",7,\"never_1\"]}", ["first@1"] },
        { "{\"packageNameList\":[]}", [] },
        { "{\"other\":[\"x_1\"]}", [] },
        { "{\"packageNameList\":[\"cut_", [] },
        { "not json", [] },
        { "", [] },
    };

    [Theory]
    [MemberData(nameof(Restores))]
    public void Restoring_queues_each_saved_package_at_its_version(string saved, string[] expected)
    {
        var mng = _rig.Add<DownloadMng>();
        if (saved.Length > 0)
        {
            Preferences.SetString("SlotsSkinDownloadingList", saved);
        }

        mng.restoreDownloadingList();

        Assert.Equal(expected, mng.m_downloadingList.Values.Select(j => j.packageName + "@" + j.targetVersion));
        Assert.Equal(saved, Preferences.GetString("SlotsSkinDownloadingList"));
    }

    [Fact]
    public void Saving_writes_name_underscore_version_in_list_order()
    {
        var mng = _rig.Add<DownloadMng>();
        mng.AddDownload("b_x", "2.0", false);
        mng.AddDownload("a", "1.0", false);
        Assert.False(Preferences.HasKey("SlotsSkinDownloadingList"));

        mng.saveDownloadingList();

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
        Assert.Equal(["g_g@2"], fresh.m_downloadingList.Values.Select(j => j.packageName + "@" + j.targetVersion));
    }
}
