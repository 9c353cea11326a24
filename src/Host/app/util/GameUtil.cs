using Casino.Host;
using Casino.Platform;
using Felt;

/// <summary>
/// Small device services for the scripts: identity, build facts, links, vibration, clipboard,
/// attribution events, notification shortcuts and the texture format for decoded downloads.
/// The clean-ups of downloaded content live in the other half of this class.
/// </summary>
public static partial class GameUtil
{
    /// <summary>The maker's native plug-in class, which answers the device identifier.</summary>
    public const string PluginClassName = "com.tamsel.games.casinoandroidplugin.MainActivity";

    /// <summary>Whether the device samples a texture format; the engine's answer unless a test names the device.</summary>
    internal static Func<TextureFormat, bool> SupportsTextureFormat
    {
        get => HostRun.Current.Platform.SupportsTextureFormat;
        set => HostRun.Current.Platform.SupportsTextureFormat = value;
    }

    public static string GetDeviceId()
    {
        using var player = new AndroidJavaClass(AndroidJavaRegistry.PlayerClassName);
        using var activity = player.GetStatic<AndroidJavaObject>("currentActivity");
        using var plugin = new AndroidJavaObject(PluginClassName);
        return plugin.CallStatic<string>("getUDID", activity);
    }

    public static string GetPlatform() => "Android";

    public static bool IsEditor() => false;

    public static bool IsDebugBuild() => Application.isDebugBuild;

    public static string GetVersion() => Application.version;

    public static string GetAppId() => Application.identifier;

    public static string GetLocalPath() => Application.persistentDataPath;

    /// <summary>Only web and mail links reach the system; the engine refuses any other kind with a warning.</summary>
    public static void OpenURL(string url) => Application.OpenURL(url);

    /// <summary>The address and subject go into the link as given, spaces included.</summary>
    public static void MailToUs(string address, string subject) =>
        Application.OpenURL(string.Format(System.Globalization.CultureInfo.InvariantCulture, "mailto:{0}?subject={1}", address, subject));

    public static bool CheckIsSaga() => false;

    public static void Vibrate() => Handheld.Vibrate();

    public static void Copy(string content) => GUIUtility.systemCopyBuffer = content;

    public static bool requestTrackingAuthorizationiOS() => true;

    public static void AddNotification(string title, string message, int timeStamp) =>
        AndroidNotificationSender.SendNotification(title, message, timeStamp, null, null);

    public static void CleanNotification() => AndroidNotificationSender.CleanNotification();

    public static void buglySetUserId(string userId)
    {
    }

    public static void SendAFLevelEvent(string eventName, string level) => SendAttribution(eventName, "level", level);

    public static void SendAFEvent(string eventName, string value) => SendAttribution(eventName, "value", value);

    public static void OpenLogPrint() => EngineLog.enabled = true;

    /// <summary>ETC2 where ASTC cannot be sampled; otherwise the coarser ASTC blocks on a low-spec phone.</summary>
    public static TextureFormat getTextureFormat()
    {
        if (!SupportsTextureFormat(TextureFormat.ASTC_4x4))
        {
            return TextureFormat.ETC2_RGBA8;
        }

        return MainController.Instance is { isLowSpecPhone: true } ? TextureFormat.ASTC_8x8 : TextureFormat.ASTC_4x4;
    }

    private static void SendAttribution(string eventName, string key, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        if (PlatformServices.Attribution is not { } sdk)
        {
            PlatformServices.WarnMissing("attribution SDK");
            return;
        }

        sdk.SendEvent(eventName, new Dictionary<string, string>(StringComparer.Ordinal) { [key] = value ?? "" });
    }
}
