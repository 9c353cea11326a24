using Felt;

namespace Casino.Platform;

/// <summary>
/// The platform's SDKs as the host reaches them, installed at start by the player (the desktop
/// sandbox, or a phone's bindings). Where one is missing, its use is logged once and dropped.
/// </summary>
public static class PlatformServices
{
    private static readonly HashSet<string> Warned = new(StringComparer.Ordinal);

    public static IAttributionSdk? Attribution { get; set; }

    public static ILocalNotificationCenter? Notifications { get; set; }

    /// <summary>Logs once per kind that a service is missing, so a player without it still runs.</summary>
    internal static void WarnMissing(string what)
    {
        lock (Warned)
        {
            if (!Warned.Add(what))
            {
                return;
            }
        }

        EngineLog.LogWarning($"No {what} is installed on this player; its calls are dropped. Install the platform services at start.");
    }

    internal static void ResetStatics()
    {
        Attribution = null;
        Notifications = null;
        lock (Warned)
        {
            Warned.Clear();
        }
    }
}
