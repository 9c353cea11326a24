namespace Casino.Platform;

/// <summary>What the lock screen shows of a notification.</summary>
public enum NotificationVisibility
{
    Secret = -1,
    Private = 0,
    Public = 1,
}
