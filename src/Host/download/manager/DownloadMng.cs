using System.Collections;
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

    /// <summary>Files in transfer for the package being worked on.</summary>
    public int downloadingItemCount => downloadingMode?.downloadingItemCount ?? 0;

    /// <summary>Files finished in the current pass of the package being worked on.</summary>
    public int downloadedCount => downloadingMode?.downloadedCount ?? 0;

    /// <summary>Retries the package being worked on used, manifest and files together.</summary>
    public int retryCount => downloadingMode?.retryCount ?? 0;

    /// <summary>The skin manager of this run; found once on the recorded object, valid once the component has started.</summary>
    public static DownloadMng? getInstance() => Find(Slot);

    /// <summary>Puts the run's single skin manager on the first scene's persistent object.</summary>
    public static DownloadMng AddTo(SceneObject persistentObject) => AddExact<DownloadMng>(persistentObject);

    public void setDownloadServerAddress(string url) => PackageServerUrl = url;

    public string GetCurrentPackageName() => curPackageName;

    public float GetCurrentProgress() => curProgress;

    public string GetDownloadingPackageName() => downloadingMode?.packageName ?? "";

    /// <summary>Share of the current pass already finished; 0 while nothing is worked on or nothing is counted yet.</summary>
    public float GetDownloadingProgress() => downloadingMode is { } job ? Share(job.downloadedCount, job.needDownloadCout) : 0f;

    // The single-file loaders keep their names here for the scripts and the media managers; the
    // loading itself has nothing to do with packages and lives with the media.

    /// <summary>Loads an image below <see cref="GetSavePath"/>; <paramref name="loadEnd"/> gets the texture, or null on failure.</summary>
    public IEnumerator LoadImage(string url, Action<Texture2D?> loadEnd) => DownloadedMediaLoader.LoadImage(GetSavePath(), url, loadEnd);

    public IEnumerator DownloadImage(string url, Action<bool, Texture2D?> downloadEnd) => DownloadedMediaLoader.DownloadImage(url, downloadEnd);

    /// <summary>Loads a sound below <paramref name="savePath"/>; <paramref name="loadEnd"/> is called only when it loaded.</summary>
    public IEnumerator LoadAudioClip(string savePath, string url, Action<AudioClip?> loadEnd) => DownloadedMediaLoader.LoadAudioClip(savePath, url, loadEnd);

    public IEnumerator DownloadAudioClip(string url, string localPath, Action<bool, AudioClip?> downloadEnd) =>
        DownloadedMediaLoader.DownloadAudioClip(url, localPath, downloadEnd);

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

    /// <summary>A manager that goes away mid-package stops its transfers and keeps what it finished for the next run.</summary>
    protected override void OnDestroy()
    {
        if (downloadingMode is { } job)
        {
            End(job, JobEnd.Cancelled);
        }
    }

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
            _ => downloadingMode is { } job ? Share(job.downloadedCount, job.needDownloadCout) : 0f,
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
