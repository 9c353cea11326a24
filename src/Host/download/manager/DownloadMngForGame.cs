/*
 * Adapts the inherited download queue to games, whose server folder depends on build kind, saga
 * mode, platform and tag. The base calls these overrides when it queues a package, builds its
 * manifest address, saves the list and records the installed version.
 */
using Casino.Host;
using Felt;

/// <summary>Games: their scripts, bundles and resources, saved from the persistent data folder's root.</summary>
public class DownloadMngForGame : DownloadMng
{
    public static new SceneObject? m_pMainObject
    {
        get => Slot.MainObject;
        set => Slot.MainObject = value;
    }

    public static new DownloadMngForGame? m_pContainer
    {
        get => Slot.Container;
        set => Slot.Container = value;
    }

    public string PackageTag = "1.1";

    public static new DownloadMngForGame? getInstance() => Find(Slot);

    public static new DownloadMngForGame AddTo(SceneObject persistentObject) => AddExact<DownloadMngForGame>(persistentObject);

    /// <summary>
    /// Holds two folders, but the server address takes just the text after the last "/": for "x",
    /// project_x.
    /// </summary>
    public override string getLocalManifestPath(string packageName) => "Game/" + packageName + "/project_" + packageName;

    public override string getServerManifestPath(string packageName) =>
        ServerPrefix() + packageName + "/" + GameUtil.GetPlatform() + "/tag_v" + PackageTag + "/";

    public override string getUserDefaultSaveName(string packageName) => "DownloadPackage_" + packageName;

    /// <summary>The persistent data folder itself: a game's manifest lists paths from its root.</summary>
    public override string GetLocalPath()
    {
        // Leaves out _path, so changing that field does not move game files.
        var folder = Application.persistentDataPath;
        Directory.CreateDirectory(folder);
        return folder;
    }

    public override string GetSavePath() => GetLocalPath();

    public override string getDownloadingListLocalDataName() => "GameDownloadingList";

    protected override void RecordMainObject() => m_pMainObject = sceneObject;

    /// <summary>
    /// Before a controller exists the test flag reads false, so the choice falls between
    /// "GameSaga/" and "Game/".
    /// </summary>
    private static string ServerPrefix() => (IsTestBuild, GameUtil.CheckIsSaga()) switch
    {
        (true, true) => "GameSagaTest/",
        (true, false) => "GameTest/",
        (false, true) => "GameSaga/",
        _ => "Game/",
    };

    private static InstanceSlot<DownloadMngForGame> Slot => HostRun.Current.Downloads.Games;
}
