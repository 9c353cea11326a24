using System.Globalization;
using System.Text.Json;
using Casino.Platform;
using Felt;

namespace Casino.Sandbox;

/// <summary>
/// The ad network on the desktop. Videos and interstitials become ready after a load time; a
/// rewarded video is a full-window overlay with a countdown whose close button turns into the
/// reward once the countdown ends (closing earlier gives nothing); an interstitial closes itself.
/// Call-backs come in the SDK's order, and every reward earned is signed with the network's key
/// and kept in the data root ("sandbox/ads/rewards.jsonl").
/// </summary>
public sealed class SandboxAdNetwork : IAdNetworkSdk
{
    public const string SdkVersion = "7.9.0-sandbox";

    private readonly SandboxScheduler _scheduler;
    private readonly SheetArt _art;
    private readonly SandboxOptions _options;
    private readonly SandboxKey _key;
    private IAdNetworkListener? _listener;
    private bool _initialized;
    private bool _videoReady;
    private bool _interstitialReady;
    private bool _interstitialLoading;
    private string _userId = "";

    internal SandboxAdNetwork(string dataRoot, SandboxKey key, SandboxScheduler scheduler, SheetArt art, SandboxOptions options)
    {
        Folder = Path.Combine(dataRoot, "sandbox", "ads");
        RewardsFile = Path.Combine(Folder, "rewards.jsonl");
        _key = key;
        _scheduler = scheduler;
        _art = art;
        _options = options;
    }

    public string Folder { get; }

    /// <summary>Every reward earned: {"time", "receipt"} per line.</summary>
    public string RewardsFile { get; }

    /// <summary>The key the casino server trusts for reward receipts (base64 SubjectPublicKeyInfo).</summary>
    public string PublicKey => _key.PublicKey;

    public string Version => SdkVersion;

    public string? LastRewardReceipt { get; private set; }

    /// <summary>The overlay of the advertisement that shows; null when none does.</summary>
    internal AdOverlay? Showing { get; private set; }

    public void SetListener(IAdNetworkListener? listener) => _listener = listener;

    public void ValidateIntegration() => EngineLog.Log("Sandbox ad network " + SdkVersion + ": integration is complete (rewarded video, interstitial).");

    public void Init(string appKey)
    {
        if (string.IsNullOrWhiteSpace(appKey))
        {
            EngineLog.LogWarning("The ad network was started without an application key; set [Casino.Ads] AppKey in the app configuration. No advertisements will load.");
            return;
        }

        _scheduler.NextFrame(() =>
        {
            _initialized = true;
            _listener?.OnSdkInitializationCompleted();
            LoadVideo();
        });
    }

    public void SetUserId(string userId) => _userId = userId ?? "";

    public void OnApplicationPause(bool paused)
    {
        // The overlay's countdown runs on the game's clock, which stands still while the game is paused.
    }

    public bool IsRewardedVideoAvailable() => _videoReady;

    public bool IsInterstitialReady() => _interstitialReady;

    public void LoadInterstitial()
    {
        if (!_initialized || _interstitialReady || _interstitialLoading)
        {
            return;
        }

        _interstitialLoading = true;
        _scheduler.After(_options.AdLoadSeconds, () =>
        {
            _interstitialLoading = false;
            if (_options.Answer == SandboxAnswer.Fail)
            {
                _listener?.OnInterstitialAdLoadFailed(new AdError(520, "Internet connection error"));
                return;
            }

            _interstitialReady = true;
            _listener?.OnInterstitialAdReady();
        });
    }

    public void ShowRewardedVideo()
    {
        if (!_videoReady || Showing is not null)
        {
            _scheduler.NextFrame(() => _listener?.OnRewardedVideoAdShowFailed(new AdError(509, "Show Fail - No ads to show")));
            return;
        }

        if (_options.Answer == SandboxAnswer.Fail)
        {
            _scheduler.NextFrame(() => _listener?.OnRewardedVideoAdShowFailed(new AdError(520, "Internet connection error")));
            return;
        }

        _videoReady = false;
        var placement = new AdPlacement(_options.RewardPlacement, _options.RewardName, _options.RewardAmount);
        Showing = new AdOverlay(_art, _scheduler, rewarded: true, _options.RewardedVideoSeconds, placement.RewardName);
        var overlay = Showing;
        _listener?.OnRewardedVideoAdOpened();
        _listener?.OnRewardedVideoAdStarted();
        _listener?.OnRewardedVideoAvailabilityChanged(false);
        overlay.Ended += () => _listener?.OnRewardedVideoAdEnded();
        overlay.Closed += watched =>
        {
            Showing = null;
            if (watched)
            {
                Reward(placement);
                _listener?.OnRewardedVideoAdRewarded(placement);
            }

            _listener?.OnRewardedVideoAdClosed();
            LoadVideo();
        };
        AnswerByItself(overlay, early: _options.Answer is SandboxAnswer.Cancel or SandboxAnswer.Decline);
    }

    public void ShowInterstitial()
    {
        if (!_interstitialReady || Showing is not null)
        {
            _scheduler.NextFrame(() => _listener?.OnInterstitialAdShowFailed(new AdError(509, "Show Fail - No ads to show")));
            return;
        }

        _interstitialReady = false;
        Showing = new AdOverlay(_art, _scheduler, rewarded: false, _options.InterstitialSeconds, "");
        var overlay = Showing;
        _listener?.OnInterstitialAdOpened();
        _listener?.OnInterstitialAdShowSucceeded();
        overlay.Closed += _ =>
        {
            Showing = null;
            _listener?.OnInterstitialAdClosed();
        };
    }

    /// <summary>The receipts kept so far, oldest first.</summary>
    public IReadOnlyList<string> Receipts() => JsonLines.Read(RewardsFile).Select(l => l.GetProperty("receipt").GetString()!).ToList();

    private void AnswerByItself(AdOverlay overlay, bool early)
    {
        if (_options.Answer == SandboxAnswer.Person)
        {
            return;
        }

        var wait = early ? _options.AnswerDelaySeconds : _options.RewardedVideoSeconds + _options.AnswerDelaySeconds;
        _scheduler.After(wait, overlay.Close);
    }

    private void LoadVideo() => _scheduler.After(_options.AdLoadSeconds, () =>
    {
        if (_videoReady || Showing is not null)
        {
            return;
        }

        _videoReady = true;
        _listener?.OnRewardedVideoAvailabilityChanged(true);
    });

    private void Reward(AdPlacement placement)
    {
        var payload = new MemoryStream();
        using (var json = new Utf8JsonWriter(payload))
        {
            json.WriteStartObject();
            json.WriteString("kind", "reward");
            json.WriteString("placement", placement.PlacementName);
            json.WriteString("rewardName", placement.RewardName);
            json.WriteNumber("rewardAmount", placement.RewardAmount);
            json.WriteString("nonce", SandboxKey.NewId());
            json.WriteString("time", SandboxKey.Iso(DateTime.UtcNow));
            json.WriteString("userId", _userId);
            json.WriteString("keyId", _key.KeyId);
            json.WriteEndObject();
        }

        var receipt = _key.Compact(System.Text.Encoding.UTF8.GetString(payload.ToArray()));
        LastRewardReceipt = receipt;
        JsonLines.Append(RewardsFile, w =>
        {
            w.WriteString("placement", placement.PlacementName);
            w.WriteString("amount", placement.RewardAmount.ToString(CultureInfo.InvariantCulture));
            w.WriteString("receipt", receipt);
        });
    }
}
