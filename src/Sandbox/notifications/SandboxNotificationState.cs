using Casino.Platform;

namespace Casino.Sandbox;

/// <summary>What the sandbox keeps on disk between runs: the channels and the schedule.</summary>
internal sealed class SandboxNotificationState
{
    public List<NotificationChannel> Channels { get; set; } = new();

    public List<ScheduledNotification> Scheduled { get; set; } = new();

    public int NextId { get; set; } = 1;
}
