using System.Text;
using Casino.Content;
using Casino.Host;
using Casino.Platform;
using Casino.Testing.Host;
using Felt;
using Felt.Lua;
using Hexcore;
using Hexcore.Table;
using Hexcore.UI;
using Hexkit;

namespace Host.Tests.App;

/// <summary>
/// Two host runs one after the other in one process, with no reset in between: whatever the first
/// run leaves behind (instances, subscriptions, loaders, managers, options), the second starts clean.
/// </summary>
public sealed class HostRunTests
{
    private const string FirstServer = "http://first.test/";

    // Lines logged in the second run, for the scenarios that look for a warning.
    private static readonly List<string> Lines = new();

    /// <summary>A concern of the run: what the first run does to it, and what the second must find (given what the first handed over).</summary>
    private sealed record Scenario(Func<object?> Dirty, Action<object?> AssertClean);

    private static readonly Dictionary<string, Scenario> Scenarios = new(StringComparer.Ordinal)
    {
        ["the Lua module, its globals and its cache switch"] = new(
            () =>
            {
                LuaModule.Instance.ENV.DoString("leftover = 'first run'", "=dirty");
                LuaModule.CacheMode = false;
                return LuaModule.Instance;
            },
            first =>
            {
                var old = (LuaModule)first!;
                Assert.NotSame(old, LuaModule.Instance);
                Assert.Throws<ObjectDisposedException>(() => old.ENV.DoString("return 1", "=closed"));
                Assert.Null(LuaModule.Instance.ENV.Globals["leftover"]);
                Assert.Same(LuaModule.Instance.ENV, LoadLuaFiles.luaEnv);
                Assert.True(LuaModule.CacheMode);
            }),
        ["the cookie store, its accessors and its listeners"] = new(
            () =>
            {
                var heard = new List<string>();
                Cookie.Set("chips", 5);
                Cookie.Define("level", () => 9, null);
                Cookie.AddSetListener("chips", (key, _) => heard.Add(key));
                return heard;
            },
            first =>
            {
                var heard = (List<string>)first!;
                Assert.Null(Cookie.Get("chips"));
                Assert.Null(Cookie.Get("level"));
                Cookie.Define("level", () => 1, null);
                Cookie.Set("chips", 1);
                Assert.Empty(heard);
            }),
        ["the framework behaviours' events and the quit flag"] = new(
            () =>
            {
                var heard = new List<string>();
                HxBehaviour.StaticDestroyEvent += b => heard.Add("destroyed " + b.name);
                HxBehaviour.ApplicationQuitEvent += () => heard.Add("quit");
                new SceneObject("Quitter").AddComponent<HxBehaviour>();
                Player.Current!.Quit();
                Player.Current.Step();
                Assert.True(HxBehaviour.IsApplicationQuited);
                return heard;
            },
            first =>
            {
                var heard = (List<string>)first!;
                heard.Clear();
                Assert.False(HxBehaviour.IsApplicationQuited);
                var behaviour = new SceneObject("Gone").AddComponent<HxBehaviour>();
                Player.Current!.Step();
                Felt.Object.Destroy(behaviour.sceneObject);
                Player.Current.Step();
                Assert.Empty(heard);
            }),
        ["the single instances the scripts reach"] = new(
            () =>
            {
                var root = new SceneObject("Game");
                MainController.AddTo(root);
                HostToLua.AddTo(root);
                UpdateObject.AddTo(root);
                DownloadMng.AddTo(root);
                DownloadMngForGame.AddTo(root);
                DownloadMngForHallIcon.AddTo(root);
                DownloadMngForCollection.AddTo(root);
                ResourceDownloadManager.AddTo(root);
                LogFileMng.AddTo(root);
                root.AddComponent<AssetMapper>();
                Player.Current!.Step();
                Assert.NotNull(HostToLua.getInstance());
                Assert.NotNull(DownloadMngForCollection.getInstance());
                return null;
            },
            _ =>
            {
                Assert.Null(MainController.Instance);
                Assert.Null(HostToLua.m_pMainObject);
                Assert.Null(HostToLua.getInstance());
                Assert.Null(UpdateObject.getInstance());
                Assert.Null(DownloadMng.getInstance());
                Assert.Null(DownloadMngForGame.getInstance());
                Assert.Null(DownloadMngForHallIcon.getInstance());
                Assert.Null(DownloadMngForCollection.getInstance());
                Assert.Null(DownloadMng.m_pMainObject);
                Assert.Null(ResourceDownloadManager.Instance);
                Assert.Null(LogFileMng.sInstance);
                Assert.Null(AssetMapper.sInstance);
            }),
        ["the framework, its entry and the table handler"] = new(
            () =>
            {
                AppEngine.New(new SceneObject("Engine"), []);
                _ = AppEngine.RenderWatcher;
                TableFileStaticConfig.GlobalExceptionEvent = (_, _) => { };
                Assert.Equal(FirstServer, AppEngine.GetConfig(HostOptions.ContentSection, HostOptions.ContentServerKey));
                return AppEngine.RenderWatcher;
            },
            first =>
            {
                Assert.Null(AppEngine.EngineInstance);
                Assert.Null(HkGame.Instance);
                Assert.NotSame(first, AppEngine.RenderWatcher);
                Assert.Null(TableFileStaticConfig.GlobalExceptionEvent);
                Assert.Null(AppEngine.GetConfig(HostOptions.ContentSection, HostOptions.ContentServerKey, showLog: false));
                Assert.Equal("", new SceneObject("Controller").AddComponent<MainController>().ConfigDownloadUrl);
            }),
        ["the window module and its events"] = new(
            () =>
            {
                UIModule.OnOpenEvent = _ => { };
                UIModule.OnCloseEvent = _ => { };
                return UIModule.Instance;
            },
            first =>
            {
                Assert.NotSame(first, UIModule.Instance);
                Assert.Null(UIModule.OnOpenEvent);
                Assert.Null(UIModule.OnCloseEvent);
                Assert.Empty(UIModule.Instance.UIWindows);
            }),
        ["the shared loaders and what each kind keeps"] = new(
            () =>
            {
                var heard = new List<string>();
                HotBytesLoader.Load("Lua/Init.lua", LoaderMode.Sync).Release();
                AssetBundleLoader.Load("ui/badge.prefab.hx", null, LoaderMode.Sync);
                AssetBundleLoader.NewAssetBundleLoaderEvent += heard.Add;
                HxWWWLoader.WWWFinishCallback += heard.Add;
                HxAssetBundleParser.Mode = CAssetBundleParserMode.Async;
                HxAssetBundleParser.BundleBytesFilter = (_, _) => [];
                SceneLoader.isLoadSceneAdditive = true;
                Assert.NotEmpty(AbstractResourceLoader.UnUsesLoaders);
                Assert.NotNull(AssetBundleLoader.Manifest);
                return heard;
            },
            first =>
            {
                var heard = (List<string>)first!;
                Assert.Null(AbstractResourceLoader.Find<HotBytesLoader>("Lua/Init.lua"));
                Assert.Null(AbstractResourceLoader.Find<AssetBundleLoader>("ui/badge.prefab.hx"));
                Assert.Empty(AbstractResourceLoader.UnUsesLoaders);
                Assert.Null(AssetBundleLoader.Manifest);
                Assert.Equal(CAssetBundleParserMode.Sync, HxAssetBundleParser.Mode);
                Assert.False(SceneLoader.isLoadSceneAdditive);
                Assert.Null(SceneLoader.preSceneLoader);
                Assert.Equal((0, 0), (HxWWWLoader.WWWLoadingCount, HxWWWLoader.WWWLoadersStack.Count));
                var loader = AssetBundleLoader.Load("ui/badge.prefab.hx", null, LoaderMode.Sync);
                Assert.True(loader.IsSuccess);
                Assert.Empty(heard);
            }),
        ["the resource module's switches and the name mapping"] = new(
            () =>
            {
                HxResourceModule.Quality = HxResourceQuality.Hd;
                HxResourceModule.LoadByQueue = true;
                HxResourceModule.LogLevel = LoadingLogLevel.ShowDetail;
                HxResourceModule.ResourcePathPriorityType = HxResourcePathPriorityType.InAppPathPriority;
                AssetMapper.IS_REMAME = true;
                AssetMapper.SECRET = "first run";
                return HxResourceModule.Instance;
            },
            first =>
            {
                Assert.NotSame(first, HxResourceModule.Instance);
                Assert.Equal(HxResourceQuality.Sd, HxResourceModule.Quality);
                Assert.False(HxResourceModule.LoadByQueue);
                Assert.Equal(LoadingLogLevel.None, HxResourceModule.LogLevel);
                Assert.Equal(HxResourcePathPriorityType.PersistentDataPathPriority, HxResourceModule.ResourcePathPriorityType);
                Assert.False(AssetMapper.IS_REMAME);
                Assert.Equal(TestContent.ScriptKey, AssetMapper.SECRET);
            }),
        ["the content trust and the managers' server"] = new(
            () =>
            {
                ContentTrust.SetCurrent(ContentTrust.FromPublicKey(ContentKeys.Create().PublicKey));
                Assert.Equal(FirstServer, new SceneObject("Skins").AddComponent<DownloadMng>().PackageServerUrl);
                return null;
            },
            _ =>
            {
                Assert.False(ContentTrust.Current.IsRequired);
                Assert.Equal(DownloadMng.DefaultServerUrl, new SceneObject("Skins").AddComponent<DownloadMng>().PackageServerUrl);
            }),
        ["the platform services and the reminders' numbering"] = new(
            () =>
            {
                var attribution = new Attribution();
                PlatformServices.Attribution = attribution;
                PlatformServices.Notifications = new Center();
                GameUtil.SupportsTextureFormat = _ => true;
                Assert.Equal(TextureFormat.ASTC_4x4, GameUtil.getTextureFormat());
                GameUtil.AddNotification("a", "a", 100);
                GameUtil.AddNotification("b", "b", 100);
                return attribution;
            },
            first =>
            {
                Assert.Null(PlatformServices.Attribution);
                Assert.Null(PlatformServices.Notifications);
                Assert.False(AndroidNotificationSender.IsInitialized);
                Assert.Equal(1, AndroidNotificationSender.NextNumber);
                Assert.Equal(TextureFormat.ETC2_RGBA8, GameUtil.getTextureFormat());
                GameUtil.SendAFEvent("spin", "1");
                Assert.Empty(((Attribution)first!).Events);
                Assert.Contains(Lines, l => l.Contains("No attribution SDK is installed", StringComparison.Ordinal));
            }),
        ["the log level, its observers and the daily file"] = new(
            () =>
            {
                var heard = new List<string>();
                Log.LogLevel = Hexcore.LogLevel.Error;
                Log.AddLogCallback((text, _, _) => heard.Add(text));
                Log.LogErrorEvent += heard.Add;
                Log.IsLogFile = true;
                Log.Error("first run");
                Assert.NotEmpty(heard);
                return heard;
            },
            first =>
            {
                var heard = (List<string>)first!;
                heard.Clear();
                Assert.Equal(Hexcore.LogLevel.Info, Log.LogLevel);
                Assert.False(Log.IsLogFile);
                Assert.False(Log._hasRegisterLogCallback);
                Log.Info("second run");
                Log.Error("second run");
                EngineLog.Log("second run");
                Assert.Empty(heard);
                Assert.False(Log.HasLogFile());
            }),
    };

    public static TheoryData<string> Concerns => new(Scenarios.Keys);

    [Theory]
    [MemberData(nameof(Concerns))]
    public void A_second_run_in_the_same_process_starts_clean_of(string concern)
    {
        var scenario = Scenarios[concern];
        object? handedOver;
        using (var first = new HostSandbox(options: HostOptions.ForContentServer(FirstServer)))
        {
            handedOver = scenario.Dirty();
        }

        Lines.Clear();
        LogMessageHandler record = (text, _, _) => Lines.Add(text);
        EngineLog.logMessageReceived += record;
        try
        {
            using var second = new HostSandbox();
            scenario.AssertClean(handedOver);
        }
        finally
        {
            EngineLog.logMessageReceived -= record;
        }
    }

    [Fact]
    public void The_game_boots_twice_in_one_process_and_the_second_boot_is_a_first_boot()
    {
        var entries = new Dictionary<string, byte[]>
        {
            ["assets/Lua/Init.lua.hx"] = Encoding.UTF8.GetBytes("boots = (boots or 0) + 1; CS.Hexcore.Log.Info('boot number ' .. boots)"),
        };
        var engines = new List<AppEngine>();
        for (var run = 1; run <= 2; run++)
        {
            using var box = new HostSandbox(usePreferences: true, appConfigs: "[Hexkit.Lua]\nLuaPath = Lua\n", extraEntries: entries);
            FirstScene.Build(SceneManager.GetActiveScene());
            var engine = AppEngine.EngineInstance!;
            Assert.True(box.Player.RunUntil(() => engine.IsInited, 30));
            Assert.Equal(1, box.Count("boot number 1"));
            Assert.Equal(0, box.Count("boot number 2"));
            Assert.Same(SceneObject.Find("Game"), HostToLua.getInstance()!.sceneObject);
            Assert.Same(box.Run, HostRun.Current);
            engines.Add(engine);
        }

        Assert.NotSame(engines[0], engines[1]);
    }

    [Fact]
    public void A_run_takes_its_options_once_before_the_host_is_used_and_not_without_a_player()
    {
        using (var box = new HostSandbox(options: HostOptions.ForContentServer(FirstServer)))
        {
            Assert.Equal(FirstServer + ConfigFileNames.Games, AppEngine.GetConfig(MainController.ConfigSection, nameof(MainController.GameConfigDownloadUrl)));
            var again = Assert.Throws<InvalidOperationException>(() => HostRun.Start(box.Player, HostOptions.Default));
            Assert.Contains("already started", again.Message, StringComparison.Ordinal);
            Assert.Same(box.Run, HostRun.Current);
            Assert.Same(box.Run.Options, HostRun.Current.Options);
        }

        var none = Assert.Throws<InvalidOperationException>(() => HostRun.Current);
        Assert.Contains("make the Player", none.Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentException>(() => HostOptions.ForContentServer("http://no-slash.test"));
        Log.Info("a line without a run reaches the engine's log and throws nothing");
    }

    private sealed class Attribution : IAttributionSdk
    {
        public List<string> Events { get; } = new();

        public void SendEvent(string eventName, IReadOnlyDictionary<string, string> values) => Events.Add(eventName);
    }

    private sealed class Center : ILocalNotificationCenter
    {
        public void RegisterChannel(NotificationChannel channel)
        {
        }

        public void CancelAll()
        {
        }

        public int Send(LocalNotification notification, string channelId) => 0;
    }
}
