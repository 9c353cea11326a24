namespace Casino.Platform;

/// <summary>
/// The ad-mediation SDK: rewarded videos it loads on its own, interstitials loaded on request, and
/// call-backs on the main thread to the one listener set.
/// </summary>
public interface IAdNetworkSdk
{
    string Version { get; }

    /// <summary>The receipt the ad network signed for the last reward it granted; null before the first.</summary>
    string? LastRewardReceipt { get; }

    /// <summary>Where the SDK's call-backs go; null stops them.</summary>
    void SetListener(IAdNetworkListener? listener);

    /// <summary>Checks the SDK's integration and logs what it finds.</summary>
    void ValidateIntegration();

    void Init(string appKey);

    /// <summary>The user rewards are granted to, written into reward receipts.</summary>
    void SetUserId(string userId);

    void OnApplicationPause(bool paused);

    bool IsRewardedVideoAvailable();

    bool IsInterstitialReady();

    void LoadInterstitial();

    void ShowRewardedVideo();

    void ShowInterstitial();
}
