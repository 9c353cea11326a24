/*
 * Directs the inherited download queue to hall icon sets through its own paths, keys and instance
 * slot, and sets the transfer limit when the component starts.
 */
using Casino.Host;
using Felt;

/// <summary>Hall icon sets: the lobby and event tiles, one file in transfer at a time.</summary>
public class DownloadMngForHallIcon : DownloadMng
{
    public static new SceneObject? m_pMainObject
    {
        get => Slot.MainObject;
        set => Slot.MainObject = value;
    }

    public static new DownloadMngForHallIcon? m_pContainer
    {
        get => Slot.Container;
        set => Slot.Container = value;
    }

    public string PackageTag = "2.0";

    public static new DownloadMngForHallIcon? getInstance() => Find(Slot);

    public static new DownloadMngForHallIcon AddTo(SceneObject persistentObject) => AddExact<DownloadMngForHallIcon>(persistentObject);

    public override string getLocalManifestPath(string packageName) => "HallIcon/project_" + packageName;

    public override string getServerManifestPath(string packageName) => "HallIcon/tag_v" + PackageTag + "/" + packageName + "/";

    public override string getUserDefaultSaveName(string packageName) => "HallIconPackage_" + packageName;

    /// <summary>
    /// Must differ from the other managers' keys: each save replaces the whole stored list, so a
    /// shared key would lose pending packages.
    /// </summary>
    public override string getDownloadingListLocalDataName() => "HallIconDownloadingList";

    protected override void RecordMainObject() => m_pMainObject = sceneObject;

    protected override void Start()
    {
        base.Start();
        // Replaces a limit assigned before Start; one assigned later still counts, because a
        // running pass rereads the field.
        maxDownloadingCount = 1;
    }

    private static InstanceSlot<DownloadMngForHallIcon> Slot => HostRun.Current.Downloads.HallIcons;
}
