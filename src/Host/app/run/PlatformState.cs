using Casino.Platform;
using Felt;

namespace Casino.Host;

/// <summary>The phone's SDKs as installed for a run, the device's answers, and the reminders' numbering.</summary>
internal sealed class PlatformState
{
    public IAttributionSdk? Attribution { get; set; }

    public ILocalNotificationCenter? Notifications { get; set; }

    /// <summary>The kinds of missing service already warned about; each is warned about once a run.</summary>
    public HashSet<string> Warned { get; } = new(StringComparer.Ordinal);

    public Func<TextureFormat, bool> SupportsTextureFormat { get; set; } = SystemInfo.SupportsTextureFormat;

    /// <summary>Whether the first reminder of the run has cleared what earlier runs left.</summary>
    public bool NotificationsInitialized { get; set; }

    public int NextNotificationId { get; set; } = 1;
}
