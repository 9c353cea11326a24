using Casino.Host;
using Felt;
using Felt.UI;
using Hexcore;

/// <summary>
/// Brings slot-skin packages from the content server into the persistent data folder and keeps
/// them current: one package at a time, its changed files fetched against its manifest, the
/// pending list kept in the preferences so an interrupted download resumes after a restart.
/// Subclasses handle the other package kinds by overriding the naming operations only.
/// </summary>
public partial class DownloadMng : Behaviour
{
    /// <summary>Where the standalone content server listens unless the configuration names another.</summary>
    public const string DefaultServerUrl = "http://127.0.0.1:8380/";

    /// <summary>The skin manager's folder below the persistent data folder.</summary>
    public const string SkinFolder = "/Resources";

    public static SceneObject? m_pMainObject
    {
        get => Slot.MainObject;
        set => Slot.MainObject = value;
    }

    public static DownloadMng? m_pContainer
    {
        get => Slot.Container;
        set => Slot.Container = value;
    }

    public string SlotPackageTag = "2.1";

    public int maxDownloadingCount = 1;

    public UIEvent UProgress = new();

    public UIEvent UCompleted = new();

    public UIEvent UFailed = new();

    [NonSerialized]
    public List<TempDownloadMessage> messageList = new();

    public string curPackageName = "";

    public float curProgress;

    public string _path = SkinFolder;

    // Read when first asked for, so the address comes from the run however the manager was made.
    private string? _packageServerUrl;

    public string PackageServerUrl
    {
        get => _packageServerUrl ??= InitialServerUrl();
        set => _packageServerUrl = value;
    }

    [NonSerialized]
    public OrderedDictionary<string, DownloadMode> m_downloadingList = new(StringComparer.Ordinal);

    [NonSerialized]
    public DownloadMode? downloadingMode;

    [NonSerialized]
    public int downloadingItemCount;

    [NonSerialized]
    public int downloadedCount;

    [NonSerialized]
    public int retryCount;

    /// <summary>The skin manager of this run; found once on the recorded object, valid once the component has started.</summary>
    public static DownloadMng? getInstance() => Find(Slot);

    /// <summary>Puts the run's single skin manager on the first scene's persistent object.</summary>
    public static DownloadMng AddTo(SceneObject persistentObject) => AddExact<DownloadMng>(persistentObject);

    public void setDownloadServerAddress(string url) => PackageServerUrl = url;

    public string GetCurrentPackageName() => curPackageName;

    public float GetCurrentProgress() => curProgress;

    public string GetDownloadingPackageName() => downloadingMode?.packageName ?? "";

    /// <summary>Share of the current pass already finished; 0 while nothing is worked on or nothing is counted yet.</summary>
    public float GetDownloadingProgress() => downloadingMode is null ? 0f : Share(downloadedCount, downloadingMode.needDownloadCout);

    /// <summary>
    /// The component of exactly <typeparamref name="T"/> on <paramref name="main"/>, cached. The
    /// managers derive from one another and may share an object, so a plain lookup would hand the
    /// skin manager's callers the game manager.
    /// </summary>
    private protected static T? Find<T>(InstanceSlot<T> slot)
        where T : DownloadMng => slot.Find(ExactOn<T>);

    protected static T AddExact<T>(SceneObject persistentObject)
        where T : DownloadMng
    {
        ArgumentNullException.ThrowIfNull(persistentObject);
        return ExactOn<T>(persistentObject) ?? (T)persistentObject.AddComponent(typeof(T));
    }

    /// <summary>Records this component's object in its own class's statics.</summary>
    protected virtual void RecordMainObject() => m_pMainObject = sceneObject;

    protected override void Start() => RecordMainObject();

    /// <summary>The message pump: at most one event per frame, in the order queued.</summary>
    protected override void Update()
    {
        if (messageList.Count == 0)
        {
            return;
        }

        var message = messageList[0];
        messageList.RemoveAt(0);
        curPackageName = message.name;
        curProgress = message.progress;
        switch (message.mtype)
        {
            case TempDownloadMessage.Failed:
                UFailed.Invoke();
                break;
            case TempDownloadMessage.Completed:
                UCompleted.Invoke();
                break;
            default:
                UProgress.Invoke();
                break;
        }
    }

    /// <summary>Queues an event of <paramref name="_mtype"/> for the current package.</summary>
    internal void addMessage(int _mtype)
    {
        var progress = _mtype switch
        {
            TempDownloadMessage.Failed => 0f,
            TempDownloadMessage.Completed => 1f,
            _ => downloadingMode is null ? 0f : Share(downloadedCount, downloadingMode.needDownloadCout),
        };
        messageList.Add(new TempDownloadMessage(_mtype, downloadingMode?.packageName ?? "", progress));
    }

    // With nothing counted yet there is no share to report; 0 keeps NaN away from the scripts.
    private static float Share(int done, int of) => of <= 0 ? 0f : (float)done / of;

    private static T? ExactOn<T>(SceneObject main)
        where T : DownloadMng =>
        main.GetComponents<T>().FirstOrDefault(c => c.GetType() == typeof(T));

    private static string InitialServerUrl() =>
        AppEngine.GetConfig(HostOptions.ContentSection, HostOptions.ContentServerKey, false) is { Length: > 0 } configured ? configured : DefaultServerUrl;

    private static InstanceSlot<DownloadMng> Slot => HostRun.Current.Downloads.Skins;
}
