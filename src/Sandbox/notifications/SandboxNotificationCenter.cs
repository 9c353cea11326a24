using System.Text.Json;
using Casino.Platform;
using Felt;

namespace Casino.Sandbox;

/// <summary>
/// Local notifications on the desktop: channels and the schedule are kept in a file of the data
/// root, so a cancel or a schedule of one run is seen by the next. A due notification is shown
/// with the desktop's notifier when there is one, and logged otherwise.
/// </summary>
public sealed class SandboxNotificationCenter : ILocalNotificationCenter
{
    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };
    private readonly IDesktopNotifier? _notifier;
    private readonly SandboxNotificationState _state;

    /// <param name="dataRoot">The data root; the schedule lives in its "sandbox" folder.</param>
    /// <param name="notifier">The desktop's notifier, or null to log due notifications.</param>
    public SandboxNotificationCenter(string dataRoot, IDesktopNotifier? notifier)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataRoot);
        StateFile = Path.Combine(dataRoot, "sandbox", "notifications.json");
        _notifier = notifier;
        _state = Load(StateFile);
    }

    public string StateFile { get; }

    public IReadOnlyList<NotificationChannel> Channels => _state.Channels;

    /// <summary>The notifications waiting to be shown, in the order they were sent.</summary>
    public IReadOnlyList<ScheduledNotification> Scheduled => _state.Scheduled;

    public void RegisterChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        ArgumentException.ThrowIfNullOrEmpty(channel.Id);
        _state.Channels.RemoveAll(c => c.Id == channel.Id);
        _state.Channels.Add(channel);
        Save();
    }

    public void CancelAll()
    {
        _state.Scheduled.Clear();
        Save();
    }

    public int Send(LocalNotification notification, string channelId)
    {
        ArgumentNullException.ThrowIfNull(notification);
        if (!_state.Channels.Exists(c => c.Id == channelId))
        {
            throw new InvalidOperationException($"The notification channel '{channelId}' is not registered; register it before sending on it.");
        }

        var fireUtc = notification.FireTime.Kind == DateTimeKind.Utc ? notification.FireTime : notification.FireTime.ToUniversalTime();
        var id = _state.NextId++;
        _state.Scheduled.Add(new ScheduledNotification(
            id, channelId, notification.Title, notification.Text, notification.SmallIcon, notification.LargeIcon, fireUtc, notification.Number));
        Save();
        return id;
    }

    /// <summary>Shows and removes every notification due at <paramref name="utcNow"/>; returns those shown.</summary>
    public IReadOnlyList<ScheduledNotification> ShowDue(DateTime utcNow)
    {
        var due = _state.Scheduled.Where(n => n.FireTimeUtc <= utcNow).ToList();
        if (due.Count == 0)
        {
            return due;
        }

        foreach (var notification in due)
        {
            _state.Scheduled.Remove(notification);
            if (_notifier?.Show(notification.Title, notification.Text) != true)
            {
                EngineLog.Log($"Notification #{notification.Number}: {notification.Title} - {notification.Text}");
            }
        }

        Save();
        return due;
    }

    private static SandboxNotificationState Load(string file)
    {
        if (!File.Exists(file))
        {
            return new SandboxNotificationState();
        }

        try
        {
            return JsonSerializer.Deserialize<SandboxNotificationState>(File.ReadAllText(file), Json) ?? new SandboxNotificationState();
        }
        catch (JsonException ex)
        {
            // A damaged schedule must not stop the game; it starts empty and the damaged file is kept for a look.
            File.Copy(file, file + ".damaged", overwrite: true);
            EngineLog.LogWarning($"The notification schedule '{file}' could not be read ({ex.Message}); it starts empty. The old file is kept as '{file}.damaged'.");
            return new SandboxNotificationState();
        }
    }

    private void Save()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StateFile)!);
        var temporary = StateFile + ".tmp";
        File.WriteAllText(temporary, JsonSerializer.Serialize(_state, Json));
        File.Move(temporary, StateFile, overwrite: true);
    }
}
