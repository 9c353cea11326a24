/*
 * Checks the names the four manager classes derive for addresses, folders and preference keys, and
 * that managers can share one object and one package name without mixing their state. Most tests
 * work on a DownloadRig made on first use, while the server address test makes its own with other
 * options. Names are compared straight after a manager is added; the tests about instances and
 * downloads also step the player, since registration and transfers happen there.
 */
using Casino.Host;
using Felt;

namespace Host.Tests.Download;

/// <summary>Each manager's addresses, folders and preference keys.</summary>
public sealed class NamingTests : IDisposable
{
    /// <summary>
    /// Stays null until a test reads _rig or assigns a rig here. A test with its own options must
    /// assign before it reads _rig, or the rig made by that read would be replaced without being
    /// disposed.
    /// </summary>
    private DownloadRig? _made;

    // Made on first use, so a test can start its own run with other options instead.
    private DownloadRig _rig => _made ??= new DownloadRig();

    public void Dispose() => _made?.Dispose();

    /// <summary>
    /// The test build flag changes the server folder of skins and games alone: SlotsSkin becomes
    /// SlotsSkinTest and Game becomes GameTest, while the hall and collection rows are equal in
    /// pairs. Local copies and keys stay the same in both builds. The last column is added to the
    /// persistent folder, so the empty value for games means that folder itself.
    /// </summary>
    public static TheoryData<string, bool, string, string, string, string, string> Names => new()
    {
        // kind, test build, server manifest, local copy (below the data folder), version key, list key, local folder
        { "skin", false, "SlotsSkin/skin_v2.1/p/project_p.manifest", "Resources/Slots/project_p.manifest", "SkinPackage_p", "SlotsSkinDownloadingList", "/Resources" },
        { "skin", true, "SlotsSkinTest/skin_v2.1/p/project_p.manifest", "Resources/Slots/project_p.manifest", "SkinPackage_p", "SlotsSkinDownloadingList", "/Resources" },
        { "game", false, "Game/p/Android/tag_v1.1/project_p.manifest", "Game/p/project_p.manifest", "DownloadPackage_p", "GameDownloadingList", "" },
        { "game", true, "GameTest/p/Android/tag_v1.1/project_p.manifest", "Game/p/project_p.manifest", "DownloadPackage_p", "GameDownloadingList", "" },
        { "hall", false, "HallIcon/tag_v2.0/p/project_p.manifest", "Resources/HallIcon/project_p.manifest", "HallIconPackage_p", "HallIconDownloadingList", "/Resources" },
        { "hall", true, "HallIcon/tag_v2.0/p/project_p.manifest", "Resources/HallIcon/project_p.manifest", "HallIconPackage_p", "HallIconDownloadingList", "/Resources" },
        { "collection", false, "Collection/tag_v1.0/p/project_p.manifest", "Resources/Collection/project_p.manifest", "CollectionPackage_p", "CollectionDownloadingList", "/Resources" },
        { "collection", true, "Collection/tag_v1.0/p/project_p.manifest", "Resources/Collection/project_p.manifest", "CollectionPackage_p", "CollectionDownloadingList", "/Resources" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_kind_names_its_manifest_folder_and_keys(string kind, bool testBuild, string server, string local, string versionKey, string listKey, string folder)
    {
        // The controller carries the test build flag, so it is put in place before the manager is
        // asked for its addresses.
        MainController.AddTo(_rig.Holder, isTestBuild: testBuild);
        var mng = Add(kind);

        Assert.Equal(_rig.Server.BaseUrl + server, mng.ServerManifestUrl("p"));
        // getLocalManifestPath gives the manifest's name and LocalManifestFile turns that into the
        // full path on disk.
        Assert.Equal(_rig.Persistent + "/" + local, mng.LocalManifestFile(mng.getLocalManifestPath("p")));
        Assert.Equal(versionKey, mng.getUserDefaultSaveName("p"));
        Assert.Equal(listKey, mng.getDownloadingListLocalDataName());
        Assert.Equal(_rig.Persistent + folder, mng.GetLocalPath());
        Assert.Equal(mng.GetLocalPath(), mng.GetSavePath());
        // No download has run here, so the folder has to come from making the manager or from
        // asking it for its path.
        Assert.True(Directory.Exists(mng.GetLocalPath()));
    }

    [Fact]
    public void Every_manager_is_found_by_its_own_class_on_one_object()
    {
        var skin = DownloadMng.AddTo(_rig.Holder);
        var game = DownloadMngForGame.AddTo(_rig.Holder);
        var hall = DownloadMngForHallIcon.AddTo(_rig.Holder);
        var collection = DownloadMngForCollection.AddTo(_rig.Holder);
        // Set before the first player step and expected to be 1 after it: the step puts the limit
        // back, so a value that should last has to be set later.
        hall.maxDownloadingCount = 3;
        // AddTo alone does not register an instance; getInstance answers after the player has
        // stepped once.
        Assert.Null(DownloadMng.getInstance());
        _rig.Box.Player.Step();

        Assert.Same(skin, DownloadMng.getInstance());
        Assert.Same(game, DownloadMngForGame.getInstance());
        Assert.Same(hall, DownloadMngForHallIcon.getInstance());
        Assert.Same(collection, DownloadMngForCollection.getInstance());
        // A second AddTo on the same holder gives back the manager already there instead of adding
        // another.
        Assert.Same(skin, DownloadMng.AddTo(_rig.Holder));
        Assert.Equal(1, hall.maxDownloadingCount);
    }

    [Fact]
    public void A_game_and_a_skin_of_the_same_name_are_different_packages()
    {
        var skin = _rig.Add<DownloadMng>();
        var game = _rig.Add<DownloadMngForGame>();
        var skinEvents = new DownloadEvents(skin);
        var gameEvents = new DownloadEvents(game);
        _rig.Publish(skin, "twin", "1.0.0", DownloadRig.Files(("skin.txt", "skin")));
        _rig.Publish(game, "twin", "3.0.0", DownloadRig.Files(("Lua/twin/Main.lua", "return 1"), ("Resources/twin/a.txt", "a")));

        skin.AddDownload("twin", "1.0.0", true);
        game.AddDownload("twin", "3.0.0", true);
        // Nothing has been stepped yet, so AddDownload with true as its last argument saves the
        // list before it returns.
        Assert.Equal("{\"packageNameList\":[\"twin_1.0.0\"]}", Preferences.GetString("SlotsSkinDownloadingList"));
        Assert.Equal("{\"packageNameList\":[\"twin_3.0.0\"]}", Preferences.GetString("GameDownloadingList"));
        _rig.RunToEnd(skinEvents);
        _rig.RunToEnd(gameEvents);

        Assert.Equal("1.0.0", Preferences.GetString("SkinPackage_twin"));
        Assert.Equal("3.0.0", Preferences.GetString("DownloadPackage_twin"));
        // Skin files land below Resources and game files directly below the persistent folder. A
        // game file whose own path begins with Resources therefore shares that tree with the
        // skins, while the two manifest copies stay in separate folders.
        Assert.True(File.Exists(_rig.Persistent + "/Resources/skin.txt"));
        Assert.True(File.Exists(_rig.Persistent + "/Lua/twin/Main.lua"));
        Assert.True(File.Exists(_rig.Persistent + "/Resources/twin/a.txt"));
        Assert.True(File.Exists(_rig.Persistent + "/Game/twin/project_twin_local.manifest"));
        Assert.True(File.Exists(_rig.Persistent + "/Resources/Slots/project_twin_local.manifest"));
    }

    [Theory]
    [InlineData(null, null, "http://127.0.0.1:8380/")]
    [InlineData(null, "http://package.test/", "http://package.test/")]
    [InlineData("http://content.test/", "http://package.test/", "http://content.test/")]
    public void The_server_address_comes_from_the_run_options_then_the_package_then_the_local_content_server(string? option, string? configured, string expected)
    {
        // A null address writes no configuration section at all, which lets the row without an
        // option fall through to the built-in local address. When both are given, the run option
        // wins.
        var appConfigs = configured is null ? "" : $"[{HostOptions.ContentSection}]\n{HostOptions.ContentServerKey} = {configured}\n";
        _made = new DownloadRig(appConfigs, options: new HostOptions { ContentServerUrl = option });

        Assert.Equal(expected, DownloadMng.AddTo(_rig.Holder).PackageServerUrl);
        Assert.Equal(expected, DownloadMngForGame.AddTo(_rig.Holder).PackageServerUrl);
        Assert.Equal("http://127.0.0.1:8380/", DownloadMng.DefaultServerUrl);
    }

    /// <summary>
    /// The last arm takes any other text, so a mistyped kind would yield the collection manager and
    /// show up as wrong names rather than as an unknown kind.
    /// </summary>
    private DownloadMng Add(string kind) => kind switch
    {
        "skin" => _rig.Add<DownloadMng>(),
        "game" => _rig.Add<DownloadMngForGame>(),
        "hall" => _rig.Add<DownloadMngForHallIcon>(),
        _ => _rig.Add<DownloadMngForCollection>(),
    };
}
