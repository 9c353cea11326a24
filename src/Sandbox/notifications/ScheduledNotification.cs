namespace Casino.Sandbox;

/// <summary>One notification waiting in the sandbox's schedule; the fire time is kept in UTC so a change of time zone keeps the moment.</summary>
public sealed record ScheduledNotification(
    int Id,
    string ChannelId,
    string Title,
    string Text,
    string? SmallIcon,
    string? LargeIcon,
    DateTime FireTimeUtc,
    int Number);
