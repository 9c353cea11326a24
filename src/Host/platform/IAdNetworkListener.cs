namespace Casino.Platform;

/// <summary>The ad-mediation SDK's call-backs.</summary>
public interface IAdNetworkListener
{
    void OnSdkInitializationCompleted();

    void OnRewardedVideoAvailabilityChanged(bool available);

    void OnRewardedVideoAdOpened();

    void OnRewardedVideoAdStarted();

    void OnRewardedVideoAdEnded();

    void OnRewardedVideoAdRewarded(AdPlacement placement);

    void OnRewardedVideoAdClosed();

    void OnRewardedVideoAdShowFailed(AdError error);

    void OnRewardedVideoAdClicked(AdPlacement placement);

    void OnInterstitialAdReady();

    void OnInterstitialAdLoadFailed(AdError error);

    void OnInterstitialAdShowSucceeded();

    void OnInterstitialAdShowFailed(AdError error);

    void OnInterstitialAdClicked();

    void OnInterstitialAdOpened();

    void OnInterstitialAdClosed();
}
