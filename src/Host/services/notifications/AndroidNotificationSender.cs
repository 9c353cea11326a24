using Casino.Host;
using Casino.Platform;
using Felt;
using Hexcore;

/// <summary>
/// Schedules the scripts' reminders on one channel of the device's local notifications. The first
/// scheduling of a run clears what earlier runs left, so reminders never pile up across runs.
/// </summary>
public class AndroidNotificationSender : Behaviour
{
    public const string ChannelId = "channel_id";

    internal static NotificationChannel Channel { get; } = new(
        ChannelId,
        "Default Channel",
        "Generic notifications",
        NotificationImportance.High,
        CanBypassDnd: false,
        CanShowBadge: true,
        EnableLights: true,
        EnableVibration: false,
        VibrationPattern: null,
        NotificationVisibility.Public);

    protected static bool _isInitialized
    {
        get => HostRun.Current.Platform.NotificationsInitialized;
        set => HostRun.Current.Platform.NotificationsInitialized = value;
    }

    protected static int _notificationId
    {
        get => HostRun.Current.Platform.NextNotificationId;
        set => HostRun.Current.Platform.NextNotificationId = value;
    }

    /// <summary>The number the next notification will carry.</summary>
    internal static int NextNumber => _notificationId;

    internal static bool IsInitialized => _isInitialized;

    public static void SendNotification(string title, string text, long timeStamp, string? smallIconId, string? largeIconId)
    {
        Init();
        var info = new NotificationInfo { title = title, text = text, timeStamp = timeStamp, smallIcon = smallIconId, largeIcon = largeIconId };
        var fireTime = NotificationSender.GetNotificationTime(info);
        Log.Info("RegisterNotification:" + fireTime);
        var number = _notificationId;
        _notificationId++;
        if (Center() is { } center)
        {
            center.Send(new LocalNotification(info.title, info.text, info.smallIcon, info.largeIcon, fireTime, NotificationStyle.None, number), ChannelId);
        }
    }

    /// <summary>Cancels every notification of the app; the numbering goes on where it was.</summary>
    public static void CleanNotification() => Center()?.CancelAll();

    private static void Init()
    {
        if (_isInitialized)
        {
            return;
        }

        _notificationId = 1;
        if (Center() is { } center)
        {
            center.CancelAll();
            center.RegisterChannel(Channel);
        }

        var holder = new SceneObject("NotificationBehaviour", typeof(NotificationSender));
        DontDestroyOnLoad(holder);
        _isInitialized = true;
    }

    private static ILocalNotificationCenter? Center()
    {
        if (PlatformServices.Notifications is { } center)
        {
            return center;
        }

        PlatformServices.WarnMissing("local-notification service");
        return null;
    }
}
