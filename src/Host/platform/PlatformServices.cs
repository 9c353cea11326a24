using Casino.Host;
using Felt;

namespace Casino.Platform;

/// <summary>
/// The platform's SDKs as the host reaches them, installed at start by the player (the desktop
/// sandbox, or a phone's bindings) for the host run. Where one is missing, its use is logged once a run and dropped.
/// </summary>
public static class PlatformServices
{
    public static IAttributionSdk? Attribution
    {
        get => HostRun.Current.Platform.Attribution;
        set => HostRun.Current.Platform.Attribution = value;
    }

    public static ILocalNotificationCenter? Notifications
    {
        get => HostRun.Current.Platform.Notifications;
        set => HostRun.Current.Platform.Notifications = value;
    }

    public static IStoreSdk? Store
    {
        get => ServiceSdks.Current.Store;
        set => ServiceSdks.Current.Store = value;
    }

    public static IAdNetworkSdk? Ads
    {
        get => ServiceSdks.Current.Ads;
        set => ServiceSdks.Current.Ads = value;
    }

    public static ISocialNetworkSdk? Social
    {
        get => ServiceSdks.Current.Social;
        set => ServiceSdks.Current.Social = value;
    }

    public static IAnalyticsSdk? Analytics
    {
        get => ServiceSdks.Current.Analytics;
        set => ServiceSdks.Current.Analytics = value;
    }

    /// <summary>Sign in with Apple; none on Android, where the desktop player runs.</summary>
    public static IAppleSignInPlatform? AppleSignIn
    {
        get => ServiceSdks.Current.AppleSignIn;
        set => ServiceSdks.Current.AppleSignIn = value;
    }

    /// <summary>Logs once per kind that a service is missing, so a player without it still runs.</summary>
    internal static void WarnMissing(string what)
    {
        var warned = HostRun.Current.Platform.Warned;
        lock (warned)
        {
            if (!warned.Add(what))
            {
                return;
            }
        }

        EngineLog.LogWarning($"No {what} is installed on this player; its calls are dropped. Install the platform services at start.");
    }
}
