namespace Casino.Platform;

/// <summary>One notification to show at <see cref="FireTime"/> (local time); icons are resource names, null for the defaults.</summary>
public sealed record LocalNotification(
    string Title,
    string Text,
    string? SmallIcon,
    string? LargeIcon,
    DateTime FireTime,
    NotificationStyle Style,
    int Number);
