/// <summary>The behaviour on the persistent "NotificationBehaviour" object that carries the sender through scene loads.</summary>
public sealed class NotificationSender : AndroidNotificationSender
{
    /// <summary>The local date and time at which a notification fires.</summary>
    public static DateTime GetNotificationTime(NotificationInfo notificationInfo)
    {
        ArgumentNullException.ThrowIfNull(notificationInfo);
        return DateTimeOffset.FromUnixTimeSeconds(notificationInfo.timeStamp).LocalDateTime;
    }

    protected override void OnApplicationFocus(bool focus)
    {
    }
}
