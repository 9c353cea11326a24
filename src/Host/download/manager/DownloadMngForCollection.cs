/*
 * Runs the inherited package queue for collections by overriding the manifest paths, preference
 * keys and recorded object; queueing, transfer and ending stay in the base class.
 */
using Casino.Host;
using Felt;

/// <summary>Collections, kept beside the skins under the persistent data folder's "Resources".</summary>
public class DownloadMngForCollection : DownloadMng
{
    public static new SceneObject? m_pMainObject
    {
        get => Slot.MainObject;
        set => Slot.MainObject = value;
    }

    public static new DownloadMngForCollection? m_pContainer
    {
        get => Slot.Container;
        set => Slot.Container = value;
    }

    public string PackageTag = "1.0";

    public static new DownloadMngForCollection? getInstance() => Find(Slot);

    public static new DownloadMngForCollection AddTo(SceneObject persistentObject) => AddExact<DownloadMngForCollection>(persistentObject);

    public override string getLocalManifestPath(string packageName) => "Collection/project_" + packageName;

    /// <summary>
    /// The base appends the last segment of the local manifest path, so package "a" with tag "1.0"
    /// is requested at Collection/tag_v1.0/a/project_a.manifest below the server address.
    /// </summary>
    public override string getServerManifestPath(string packageName) => "Collection/tag_v" + PackageTag + "/" + packageName + "/";

    public override string getUserDefaultSaveName(string packageName) => "CollectionPackage_" + packageName;

    public override string getDownloadingListLocalDataName() => "CollectionDownloadingList";

    /// <summary>
    /// The inherited Start calls this override; without it the component's object would be written
    /// to the skin manager's slot.
    /// </summary>
    protected override void RecordMainObject() => m_pMainObject = sceneObject;

    private static InstanceSlot<DownloadMngForCollection> Slot => HostRun.Current.Downloads.Collections;
}
