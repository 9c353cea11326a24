using Felt;

/// <summary>Hall icon sets: the lobby and event tiles, one file in transfer at a time.</summary>
public class DownloadMngForHallIcon : DownloadMng
{
    public static new SceneObject? m_pMainObject;

    public static new DownloadMngForHallIcon? m_pContainer;

    public string PackageTag = "2.0";

    public static new DownloadMngForHallIcon? getInstance() => Find(m_pMainObject, ref m_pContainer);

    public static new DownloadMngForHallIcon AddTo(SceneObject persistentObject) => AddExact<DownloadMngForHallIcon>(persistentObject);

    public override string getLocalManifestPath(string packageName) => "HallIcon/project_" + packageName;

    public override string getServerManifestPath(string packageName) => "HallIcon/tag_v" + PackageTag + "/" + packageName + "/";

    public override string getUserDefaultSaveName(string packageName) => "HallIconPackage_" + packageName;

    public override string getDownloadingListLocalDataName() => "HallIconDownloadingList";

    internal static void ResetOwnStatics()
    {
        m_pMainObject = null;
        m_pContainer = null;
    }

    protected override void RecordMainObject() => m_pMainObject = sceneObject;

    protected override void Start()
    {
        base.Start();
        maxDownloadingCount = 1;
    }
}
