using Felt;

/// <summary>Collections, kept beside the skins under the persistent data folder's "Resources".</summary>
public class DownloadMngForCollection : DownloadMng
{
    public static new SceneObject? m_pMainObject;

    public static new DownloadMngForCollection? m_pContainer;

    public string PackageTag = "1.0";

    public static new DownloadMngForCollection? getInstance() => Find(m_pMainObject, ref m_pContainer);

    public static new DownloadMngForCollection AddTo(SceneObject persistentObject) => AddExact<DownloadMngForCollection>(persistentObject);

    public override string getLocalManifestPath(string packageName) => "Collection/project_" + packageName;

    public override string getServerManifestPath(string packageName) => "Collection/tag_v" + PackageTag + "/" + packageName + "/";

    public override string getUserDefaultSaveName(string packageName) => "CollectionPackage_" + packageName;

    public override string getDownloadingListLocalDataName() => "CollectionDownloadingList";

    internal static void ResetOwnStatics()
    {
        m_pMainObject = null;
        m_pContainer = null;
    }

    protected override void RecordMainObject() => m_pMainObject = sceneObject;
}
