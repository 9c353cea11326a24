using Casino.Host;
using Casino.Platform;
using Felt;
using Felt.UI;
using Hexcore;

/// <summary>
/// The ad network for the scripts: starts the SDK, answers whether an advertisement can be shown,
/// shows one, and turns the SDK's call-backs into seven events the scripts listen to. Rewards are
/// the scripts' to grant; the manager keeps no counters.
/// </summary>
public sealed class RewardAdManager : Behaviour
{
    /// <summary>Configuration section and key of the ad network's application key.</summary>
    public const string ConfigSection = "Casino.Ads";
    public const string AppKeyConfig = "AppKey";

    public UIEvent RewardAdAvailabilityChangedEvent = new();
    public UIEvent ShowRewardAdSuccEvent = new();
    public UIEvent ShowRewardAdFailedEvent = new();
    public UIEvent RewardAdRewardedEvent = new();
    public UIEvent CloseRewardAdEvent = new();
    public UIEvent CloseInterstitialAdEvent = new();
    public UIEvent AdStartEvent = new();

    private readonly AdCallbacks _callbacks;

    public RewardAdManager()
    {
        _callbacks = new AdCallbacks(this);
        AdState.Current.Instance = this;
    }

    public static RewardAdManager? Instance => AdState.Current.Instance;

    public bool IsSdkInitComplete { get; set; }

    /// <summary>The receipt the ad network signed for the last reward, for the scripts to send to their server; "" before one.</summary>
    public string LastRewardReceipt => Sdk(warn: false)?.LastRewardReceipt ?? "";

    /// <summary>Puts the run's instance on the first scene's persistent object.</summary>
    public static RewardAdManager AddTo(SceneObject persistentObject)
    {
        ArgumentNullException.ThrowIfNull(persistentObject);
        return persistentObject.GetComponent<RewardAdManager>() ?? persistentObject.AddComponent<RewardAdManager>();
    }

    public void InitRewardSDK()
    {
        if (Sdk() is not { } sdk)
        {
            return;
        }

        // The SDK may have been installed after the behaviour was enabled; its call-backs must reach this one.
        if (isActiveAndEnabled)
        {
            sdk.SetListener(_callbacks);
        }

        sdk.ValidateIntegration();
        Log.Info("[RewardAdManager] SDK version: {0}", sdk.Version);
        sdk.Init(AppEngine.GetConfig(ConfigSection, AppKeyConfig, false) ?? "");
    }

    /// <summary>The user the ad network grants rewards to, named in its reward receipts (the game account's id).</summary>
    public void SetRewardUserId(string userId) => Sdk()?.SetUserId(userId ?? "");

    public bool isRewardedVideoAvailable() => Sdk()?.IsRewardedVideoAvailable() ?? false;

    public bool isInterstitialReady() => Sdk()?.IsInterstitialReady() ?? false;

    public void loadInterstitial()
    {
        if (IsSdkInitComplete && !isInterstitialReady())
        {
            Sdk()?.LoadInterstitial();
        }
    }

    public void loadRewardedAd() => Log.Info("[RewardAdManager] loadRewardedAd: rewarded videos load by themselves");

    public void showRewardedVideo()
    {
        Log.Info("[RewardAdManager] showRewardedVideo requested");
        if (isRewardedVideoAvailable())
        {
            Log.Info("[RewardAdManager] showRewardedVideo: a video is available");
            ShowRewardAdSuccEvent.Invoke();
            Sdk()?.ShowRewardedVideo();
        }
        else
        {
            ShowRewardAdFailedEvent.Invoke();
            Log.Info("[RewardAdManager] showRewardedVideo: no video is available");
        }
    }

    public void showInterstitial()
    {
        Log.Info("[RewardAdManager] showInterstitial requested");
        if (isInterstitialReady())
        {
            Log.Info("[RewardAdManager] showInterstitial: an interstitial is ready");
            Sdk()?.ShowInterstitial();
        }
        else
        {
            Log.Info("[RewardAdManager] showInterstitial: none is ready, loading one");
            loadInterstitial();
        }
    }

    protected override void OnEnable() => Sdk(warn: false)?.SetListener(_callbacks);

    protected override void OnDisable() => Sdk(warn: false)?.SetListener(null);

    protected override void OnDestroy()
    {
        if (AdState.Current.Instance == this)
        {
            AdState.Current.Instance = null;
        }
    }

    protected override void OnApplicationPause(bool pauseStatus)
    {
        Log.Info("[RewardAdManager] OnApplicationPause: {0}", pauseStatus);
        Sdk(warn: false)?.OnApplicationPause(pauseStatus);
    }

    private static IAdNetworkSdk? Sdk(bool warn = true)
    {
        if (PlatformServices.Ads is { } sdk)
        {
            return sdk;
        }

        if (warn)
        {
            PlatformServices.WarnMissing("ad network SDK");
        }

        return null;
    }

    /// <summary>The ad state of one run: the instance the scripts reach.</summary>
    internal sealed class AdState
    {
        public RewardAdManager? Instance { get; set; }

        public static AdState Current => HostRun.Current.Player.GetOrAdd(() => new AdState());
    }
}
