using System.Collections;
using Casino.Content;
using Casino.Host;
using Felt;
using Felt.Lua;
using Felt.Tweening;
using Felt.UI;
using Hexcore;

/// <summary>
/// Looks after the application as a whole: frame rate in the foreground and background, the back
/// key, the hidden test key and shake gesture, screen size, network reachability and the three
/// configuration downloads. Everything it notices goes to the scripts as parameterless events.
/// </summary>
public sealed partial class MainController : Behaviour
{
    /// <summary>
    /// The AppConfigs section of the default configuration URLs: keys <c>ConfigDownloadUrl</c> (the
    /// configuration server's <see cref="ConfigFileNames.Server"/>), <c>GameConfigDownloadUrl</c> and
    /// <c>CollectionConfigDownloadUrl</c> (the content server's <see cref="ConfigFileNames.Games"/> and
    /// <see cref="ConfigFileNames.Collections"/>). The run's options come first; a URL neither names
    /// stays empty until the scripts set it.
    /// </summary>
    public const string ConfigSection = "Casino.MainController";

    private const float SwingThreshold = 0.8f;
    private const int SwingsPerGesture = 8;
    private const float GestureSeconds = 3f;
    private const int ForegroundFrameRate = 60;
    private const int BackgroundFrameRate = 1;

    private bool _paused;
    private bool _unfocused;

    public UIEvent BackKeyEvent = new();
    public UIEvent TestKeyEvent = new();
    public UIEvent TestRollEvent = new();
    public UIEvent EnterForegroundEvent = new();
    public UIEvent EnterBackgroundEvent = new();
    public UIEvent ResizeWindowEvent = new();
    public UIEvent NetWorkNotReachableEvent = new();
    public UIEvent NetServerConfigLoadEvent = new();
    public UIEvent NetGameConfigLoadEvent = new();
    public UIEvent NetCollectionConfigLoadEvent = new();

    public string ServerConfigFilePath = "";
    public string GameConfigFilePath = "";
    public string CollectionConfigFilePath = "";
    public string ConfigFileBasePath = "";

    private string? _configDownloadUrl;
    private string? _gameConfigDownloadUrl;
    private string? _collectionConfigDownloadUrl;

    public bool isTestBuild;
    public bool isSaga;
    public bool isLowSpecPhone;

    /// <summary>The scene object of the main camera; the engine draws the canvas without one, so it is whatever the scene names.</summary>
    public SceneObject? MainCamera;

    public float rollTime = -1f;
    public int rollCount;
    public float rollOld_y;
    public float rollNew_y;

    public int NewNetWorkStatus;
    public int OldNetWorkStatus;

    public int lastScreenWidth;
    public int lastScreenHeight;

    [NonSerialized]
    public IMainController? iController;

    [NonSerialized]
    public LuaEnv? luaEnv;

    public MainController() => Instance = this;

    public static MainController? Instance
    {
        get => HostRun.Current.Engine.MainController;
        private set => HostRun.Current.Engine.MainController = value;
    }

    // The defaults are read when first asked for, so they come from the run however the controller was made.
    public string ConfigDownloadUrl
    {
        get => _configDownloadUrl ??= DefaultUrl(nameof(ConfigDownloadUrl));
        set => _configDownloadUrl = value;
    }

    public string GameConfigDownloadUrl
    {
        get => _gameConfigDownloadUrl ??= DefaultUrl(nameof(GameConfigDownloadUrl));
        set => _gameConfigDownloadUrl = value;
    }

    public string CollectionConfigDownloadUrl
    {
        get => _collectionConfigDownloadUrl ??= DefaultUrl(nameof(CollectionConfigDownloadUrl));
        set => _collectionConfigDownloadUrl = value;
    }

    /// <summary>Host name of the casino server the scripts connect to: the run's option, else the app configuration's; "" when neither names one.</summary>
    public string GameServerHost => AppEngine.GetConfig(Casino.Host.HostOptions.GameServerSection, Casino.Host.HostOptions.GameServerHostKey, false) ?? "";

    /// <summary>Port of that casino server; 0 when none is named or it is not a port.</summary>
    public int GameServerPort =>
        int.TryParse(AppEngine.GetConfig(Casino.Host.HostOptions.GameServerSection, Casino.Host.HostOptions.GameServerPortKey, false), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port)
        && port is > 0 and <= System.Net.IPEndPoint.MaxPort ? port : 0;

    /// <summary>Puts the controller on the first scene's persistent object, with the scene's build switches.</summary>
    public static MainController AddTo(SceneObject persistentObject, bool isTestBuild = false, bool isSaga = false, bool isLowSpecPhone = false)
    {
        ArgumentNullException.ThrowIfNull(persistentObject);
        var controller = persistentObject.AddComponent<MainController>();
        controller.isTestBuild = isTestBuild;
        controller.isSaga = isSaga;
        controller.isLowSpecPhone = isLowSpecPhone;
        return controller;
    }

    public static void QuitGame() => Application.Quit();

    public static void DataSave()
    {
    }

    public static void SetDesignContentScale()
    {
    }

    public void openBugly()
    {
    }

    /// <summary>Engine time and tweens run at the same speed, so scripted animations keep pace with the game.</summary>
    public void SetGameSpeed(float gameSpeed)
    {
        Time.timeScale = gameSpeed;
        Tweens.timeScale = gameSpeed;
    }

    public void openNetChecker() => StartCoroutine(RefreshNetStatus());

    /// <summary>Reports each loss of the network once; regaining it, or starting without it, raises nothing.</summary>
    public IEnumerator RefreshNetStatus()
    {
        yield return new WaitForSeconds(1f);
        while (true)
        {
            NewNetWorkStatus = Application.internetReachability switch
            {
                NetworkReachability.ReachableViaLocalAreaNetwork => 1,
                NetworkReachability.ReachableViaCarrierDataNetwork => 2,
                _ => 0,
            };
            if (OldNetWorkStatus != 0 && NewNetWorkStatus == 0)
            {
                NetWorkNotReachableEvent.Invoke();
            }

            OldNetWorkStatus = NewNetWorkStatus;
            yield return new WaitForSeconds(1f);
        }
    }

    /// <summary>The shake gesture: eight swings of the vertical acceleration within three seconds of the first.</summary>
    public void checkTestRoll()
    {
        rollNew_y = Input.acceleration.y;
        if (rollTime >= 0)
        {
            rollTime += Time.deltaTime;
        }

        if (Mathf.Abs(rollNew_y - rollOld_y) > SwingThreshold)
        {
            if (rollTime < 0)
            {
                rollTime = 0;
            }

            rollCount++;
            if (rollCount >= SwingsPerGesture)
            {
                TestRollEvent.Invoke();
                rollTime = -1f;
                rollCount = 0;
                rollOld_y = rollNew_y;
                return;
            }
        }

        if (rollTime > GestureSeconds)
        {
            rollTime = -1f;
            rollCount = 0;
        }

        rollOld_y = rollNew_y;
    }

    /// <summary>Scripts may call the destroy hook themselves; nothing is held that needs freeing.</summary>
    public new void OnDestroy()
    {
    }

    protected override void Awake()
    {
        Application.runInBackground = true;
    }

    protected override void Start()
    {
        lastScreenWidth = Screen.width;
        lastScreenHeight = Screen.height;
        Application.targetFrameRate = ForegroundFrameRate;
        var persistent = Application.persistentDataPath;
        ServerConfigFilePath = persistent + "/" + ConfigFileNames.Server;
        GameConfigFilePath = persistent + "/" + ConfigFileNames.Games;
        CollectionConfigFilePath = persistent + "/" + ConfigFileNames.Collections;
        ConfigFileBasePath = persistent + "/";
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            BackKeyEvent.Invoke();
        }
        else if (Input.GetKeyDown(KeyCode.T))
        {
            TestKeyEvent.Invoke();
        }

        checkTestRoll();
        if (Screen.width != lastScreenWidth || Screen.height != lastScreenHeight)
        {
            lastScreenWidth = Screen.width;
            lastScreenHeight = Screen.height;
            ResizeWindowEvent.Invoke();
        }
    }

    /// <summary>An unfocused window runs at the background rate too; it raises no background events.</summary>
    protected override void OnApplicationFocus(bool hasFocus)
    {
        _unfocused = !hasFocus;
        Application.targetFrameRate = _paused || _unfocused ? BackgroundFrameRate : ForegroundFrameRate;
    }

    protected override void OnApplicationPause(bool pause)
    {
        _paused = pause;
        Application.targetFrameRate = _paused || _unfocused ? BackgroundFrameRate : ForegroundFrameRate;
        if (pause)
        {
            EnterBackgroundEvent.Invoke();
        }
        else
        {
            EnterForegroundEvent.Invoke();
        }
    }

    private static string DefaultUrl(string key) => AppEngine.GetConfig(ConfigSection, key, false) ?? "";
}
