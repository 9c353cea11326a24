namespace Casino.Platform;

/// <summary>The device's local notifications: reminders shown at a moment, even while the game is closed.</summary>
public interface ILocalNotificationCenter
{
    /// <summary>Registers (or updates) a channel that notifications are sent on.</summary>
    void RegisterChannel(NotificationChannel channel);

    /// <summary>Cancels every notification of the app, scheduled or shown, including those of earlier runs.</summary>
    void CancelAll();

    /// <summary>Schedules a notification on a registered channel; returns the id the system gave it.</summary>
    int Send(LocalNotification notification, string channelId);
}
