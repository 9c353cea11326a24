using Felt;

namespace Casino.Platform;

/// <summary>The store, ad network, social network, analytics and Sign in with Apple SDKs installed for one player.</summary>
internal sealed class ServiceSdks
{
    public IStoreSdk? Store { get; set; }

    public IAdNetworkSdk? Ads { get; set; }

    public ISocialNetworkSdk? Social { get; set; }

    public IAnalyticsSdk? Analytics { get; set; }

    public IAppleSignInPlatform? AppleSignIn { get; set; }

    public static ServiceSdks Current => Casino.Host.HostRun.Current.Player.GetOrAdd(() => new ServiceSdks());
}
