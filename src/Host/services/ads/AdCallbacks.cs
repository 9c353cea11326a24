using Casino.Platform;
using Hexcore;

/// <summary>The SDK's call-backs for the manager: logs, and the manager's events where the scripts must hear of them.</summary>
internal sealed class AdCallbacks(RewardAdManager manager) : IAdNetworkListener
{
    public void OnSdkInitializationCompleted()
    {
        manager.IsSdkInitComplete = true;
        manager.loadInterstitial();
    }

    public void OnRewardedVideoAvailabilityChanged(bool available)
    {
        Log.Info("[RewardAdManager] rewarded video availability: {0}", available);
        manager.RewardAdAvailabilityChangedEvent.Invoke();
    }

    public void OnRewardedVideoAdOpened() => manager.AdStartEvent.Invoke();

    public void OnRewardedVideoAdStarted() => Log.Info("[RewardAdManager] rewarded video started");

    public void OnRewardedVideoAdEnded() => Log.Info("[RewardAdManager] rewarded video ended");

    public void OnRewardedVideoAdRewarded(AdPlacement placement)
    {
        Log.Info("[RewardAdManager] rewarded: amount = {0}; name = {1}", placement.RewardAmount, placement.RewardName);
        manager.RewardAdRewardedEvent.Invoke();
    }

    public void OnRewardedVideoAdClosed() => manager.CloseRewardAdEvent.Invoke();

    public void OnRewardedVideoAdShowFailed(AdError error) => Log.Info("[RewardAdManager] rewarded video show failed: code = {0}; description = {1}", error.Code, error.Description);

    public void OnRewardedVideoAdClicked(AdPlacement placement) => Log.Info("[RewardAdManager] rewarded video clicked: {0}", placement.RewardName);

    public void OnInterstitialAdReady() => Log.Info("[RewardAdManager] interstitial ready");

    public void OnInterstitialAdLoadFailed(AdError error) => Log.Info("[RewardAdManager] interstitial load failed: code = {0}; description = {1}", error.Code, error.Description);

    public void OnInterstitialAdShowSucceeded() => Log.Info("[RewardAdManager] interstitial shown");

    public void OnInterstitialAdShowFailed(AdError error) => Log.Info("[RewardAdManager] interstitial show failed: code = {0}; description = {1}", error.Code, error.Description);

    public void OnInterstitialAdClicked() => Log.Info("[RewardAdManager] interstitial clicked");

    public void OnInterstitialAdOpened() => manager.AdStartEvent.Invoke();

    public void OnInterstitialAdClosed() => manager.CloseInterstitialAdEvent.Invoke();
}
