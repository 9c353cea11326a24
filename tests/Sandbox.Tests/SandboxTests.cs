using Felt;

namespace Casino.Sandbox.Tests;

public sealed class SandboxTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("sandbox-tests-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void The_device_id_is_the_stable_per_user_id_and_never_the_machine_id()
    {
        using var run = new SandboxRun(_root, null);
        var id = GameUtil.GetDeviceId();
        Assert.Equal(SystemInfo.deviceUniqueIdentifier, id);
        Assert.Equal(id, GameUtil.GetDeviceId());
        Assert.Matches("^[0-9a-f]{64}$", id);
        if (File.Exists("/etc/machine-id"))
        {
            Assert.DoesNotContain(File.ReadAllText("/etc/machine-id").Trim(), id, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_activity_saves_pictures_into_the_data_roots_Pictures_and_grants_storage()
    {
        using var run = new SandboxRun(_root, null);
        var shot = Path.Combine(Application.persistentDataPath, "screenshot714509.png");
        File.WriteAllBytes(shot, [0x89, 0x50, 0x4E, 0x47]);
        using var player = new AndroidJavaClass(AndroidJavaRegistry.PlayerClassName);
        using var activity = player.GetStatic<AndroidJavaObject>("currentActivity");

        activity.Call("savePng", shot, "screenshot714509.png");

        Assert.Equal(File.ReadAllBytes(shot), File.ReadAllBytes(Path.Combine(_root, "Pictures", "screenshot714509.png")));
        Assert.True(activity.Call<bool>("requestPermission"));
        Assert.Equal(Application.identifier, activity.Call<string>("getPackageName"));
    }

    [Theory]
    [InlineData("../escape.png")]
    [InlineData("sub/shot.png")]
    [InlineData("")]
    public void A_picture_name_that_is_not_a_plain_name_is_refused(string name)
    {
        using var run = new SandboxRun(_root, null);
        var shot = Path.Combine(Application.persistentDataPath, "shot.png");
        File.WriteAllBytes(shot, [1]);
        using var activity = new AndroidJavaClass(AndroidJavaRegistry.PlayerClassName).GetStatic<AndroidJavaObject>("currentActivity");
        Assert.Throws<AndroidJavaException>(() => activity.Call("savePng", shot, name));
        Assert.False(File.Exists(Path.Combine(_root, "escape.png")));
    }

    [Fact]
    public void Attribution_events_are_JSON_lines_in_the_data_root_across_runs()
    {
        using (new SandboxRun(_root, null))
        {
            GameUtil.SendAFLevelEvent("level_up", "7");
        }

        using var run = new SandboxRun(_root, null);
        GameUtil.SendAFEvent("purchase", "say \"hi\"\n");

        var lines = File.ReadAllLines(Path.Combine(_root, "sandbox", "attribution-events.jsonl"));
        Assert.Equal(2, lines.Length);
        var events = run.Services.Attribution.ReadEvents();
        Assert.Equal(["level_up level=7", "purchase value=say \"hi\"\n"], events.Select(e => e.EventName + " " + string.Join(",", e.Values.Select(v => v.Key + "=" + v.Value))));
    }

    [Fact]
    public void A_due_notification_is_shown_and_a_time_stamp_of_zero_fires_at_once()
    {
        var notifier = new RecordingNotifier();
        using var run = new SandboxRun(_root, notifier);
        GameUtil.AddNotification("Now", "at once", 0);
        GameUtil.AddNotification("Later", "tomorrow", Future(1));
        run.Player.RunFrames(12, 0.1f);

        Assert.Equal(["Now: at once"], notifier.Shown);
        Assert.Equal(["Later"], run.Services.Notifications.Scheduled.Select(n => n.Title));
    }

    [Fact]
    public void Without_a_working_notifier_a_due_notification_is_logged()
    {
        using var run = new SandboxRun(_root, new RecordingNotifier(works: false));
        GameUtil.AddNotification("Spin", "ready", 0);
        run.Player.RunFrames(12, 0.1f);
        Assert.Contains(run.Logs, l => l.Contains("Notification #1: Spin - ready", StringComparison.Ordinal));
        Assert.Empty(run.Services.Notifications.Scheduled);
    }

    [Fact]
    public void The_schedule_survives_the_run_and_the_next_runs_first_send_replaces_it()
    {
        using (new SandboxRun(_root, new RecordingNotifier()))
        {
            GameUtil.AddNotification("Old a", "x", Future(1));
            GameUtil.AddNotification("Old b", "x", Future(2));
        }

        using (var idle = new SandboxRun(_root, new RecordingNotifier()))
        {
            // A run that schedules nothing leaves the earlier reminders in place.
            Assert.Equal(["Old a 1", "Old b 2"], idle.Services.Notifications.Scheduled.Select(n => n.Title + " " + n.Number));
        }

        using var run = new SandboxRun(_root, new RecordingNotifier());
        GameUtil.AddNotification("New", "x", Future(3));
        Assert.Equal(["New 1"], run.Services.Notifications.Scheduled.Select(n => n.Title + " " + n.Number));
        Assert.Equal(["channel_id"], run.Services.Notifications.Channels.Select(c => c.Id));
    }

    [Fact]
    public void Cancel_all_holds_across_runs_and_shows_nothing_later()
    {
        using (new SandboxRun(_root, new RecordingNotifier()))
        {
            GameUtil.AddNotification("Soon", "x", checked((int)DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 1));
            GameUtil.CleanNotification();
        }

        var notifier = new RecordingNotifier();
        using var run = new SandboxRun(_root, notifier);
        Assert.Empty(run.Services.Notifications.Scheduled);
        Assert.Empty(run.Services.Notifications.ShowDue(DateTime.UtcNow.AddDays(1)));
        Assert.Empty(notifier.Shown);
    }

    [Fact]
    public void Reminders_that_fell_due_while_the_game_was_closed_are_shown_at_start()
    {
        var stamp = DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 5;
        using (var first = new SandboxRun(_root, new RecordingNotifier()))
        {
            first.Services.Notifications.RegisterChannel(AndroidNotificationSenderChannel());
            first.Services.Notifications.Send(new Casino.Platform.LocalNotification("Missed", "x", null, null, DateTimeOffset.FromUnixTimeSeconds(stamp).LocalDateTime, Casino.Platform.NotificationStyle.None, 1), "channel_id");
        }

        var notifier = new RecordingNotifier();
        using var run = new SandboxRun(_root, notifier);
        Assert.Equal(["Missed: x"], notifier.Shown);
    }

    [Fact]
    public void Sending_on_an_unregistered_channel_is_refused()
    {
        using var run = new SandboxRun(_root, null);
        var error = Assert.Throws<InvalidOperationException>(() => run.Services.Notifications.Send(
            new Casino.Platform.LocalNotification("t", "x", null, null, DateTime.Now, Casino.Platform.NotificationStyle.None, 1), "nope"));
        Assert.Contains("nope", error.Message, StringComparison.Ordinal);
    }

    private static Casino.Platform.NotificationChannel AndroidNotificationSenderChannel() => new(
        "channel_id", "Default Channel", "Generic notifications", Casino.Platform.NotificationImportance.High,
        false, true, true, false, null, Casino.Platform.NotificationVisibility.Public);

    private static int Future(int days) => checked((int)(DateTimeOffset.UtcNow.ToUnixTimeSeconds() + (days * 86400L)));

    [Fact]
    public void Scheduled_times_are_kept_as_the_same_UTC_moment_on_disk()
    {
        using var run = new SandboxRun(_root, null);
        var stamp = Future(1);
        GameUtil.AddNotification("Later", "x", stamp);
        var kept = run.Services.Notifications.Scheduled.Single().FireTimeUtc;
        Assert.Equal(DateTimeOffset.FromUnixTimeSeconds(stamp).UtcDateTime, kept);
        var reread = new SandboxNotificationCenter(_root, null).Scheduled.Single();
        Assert.Equal((DateTimeKind.Utc, kept), (reread.FireTimeUtc.Kind, reread.FireTimeUtc));
    }
}
