/*
 * Drives GameUtil's notification calls against a recording center and checks the order, numbering
 * and fire times that reach it. A test opens a ControllerHost, puts the center into
 * PlatformServices.Notifications and only then calls GameUtil. The center writes cancels, channel
 * registrations and sends into one list of strings, so order across different methods can be
 * compared in a single assertion. The last test installs no center and looks at the log and the
 * counter instead.
 */
using Casino.Platform;
using Felt;
using Host.Tests.MainControllerTests;

namespace Host.Tests.Notifications;

public sealed class NotificationTests
{
    [Fact]
    public void The_first_send_of_a_run_clears_earlier_ones_registers_the_channel_and_numbers_from_one()
    {
        using var host = new ControllerHost();
        var center = new RecordingCenter();
        PlatformServices.Notifications = center;

        GameUtil.AddNotification("Daily spin", "Your spin is ready", 2_000_000_000);
        GameUtil.AddNotification("Bonus", "Chips waiting", 2_000_000_100);

        // The cancel and the channel registration come once, ahead of the first send; the second
        // send adds only its own line and takes number 2.
        Assert.Equal(["cancel", "channel channel_id", "send 1 Daily spin", "send 2 Bonus"], center.Calls);
        var channel = center.Channels.Single();
        Assert.Equal(
            ("Default Channel", "Generic notifications", NotificationImportance.High, false, true, true, false, NotificationVisibility.Public),
            (channel.Name, channel.Description, channel.Importance, channel.CanBypassDnd, channel.CanShowBadge, channel.EnableLights, channel.EnableVibration, channel.LockScreenVisibility));
        Assert.All(center.Sent, n => Assert.Equal((null, null, NotificationStyle.None), (n.SmallIcon, n.LargeIcon, n.Style)));
        var holder = SceneObject.Find("NotificationBehaviour");
        Assert.NotNull(holder?.GetComponent<NotificationSender>());
    }

    [Fact]
    public void Numbering_continues_after_a_clean_up_in_the_same_run()
    {
        using var host = new ControllerHost();
        var center = new RecordingCenter();
        PlatformServices.Notifications = center;

        GameUtil.AddNotification("a", "a", 100);
        GameUtil.CleanNotification();
        GameUtil.AddNotification("b", "b", 200);

        // The second cancel comes from CleanNotification. No channel line follows it and "b" is
        // sent as 2, so a clean-up resets neither the registration nor the counter.
        Assert.Equal(["cancel", "channel channel_id", "send 1 a", "cancel", "send 2 b"], center.Calls);
    }

    [Fact]
    public void A_time_stamp_of_zero_fires_at_the_epoch_in_local_time()
    {
        using var host = new ControllerHost();
        var center = new RecordingCenter();
        PlatformServices.Notifications = center;

        GameUtil.AddNotification("now", "at once", 0);

        var fire = center.Sent.Single().FireTime;
        Assert.Equal(DateTimeKind.Local, fire.Kind);
        // Compared in UTC so the result does not depend on the machine's time zone: at UTC+2 the
        // local value reads 02:00 on 1 January 1970, yet it is the same instant.
        Assert.Equal(DateTime.UnixEpoch, fire.ToUniversalTime());
        Assert.True(fire <= DateTime.Now);
        Assert.Contains(host.Sandbox.AllLines(), l => l.Contains("RegisterNotification:" + fire, StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_notification_service_the_sender_warns_once_and_still_counts()
    {
        using var host = new ControllerHost();
        GameUtil.AddNotification("a", "a", 100);
        GameUtil.AddNotification("b", "b", 100);
        GameUtil.CleanNotification();
        Assert.Equal(1, host.Sandbox.Count("No local-notification service is installed"));
        // The counter moves from 1 to 3 through the two adds although nothing could be sent, and
        // the clean-up leaves it alone.
        Assert.Equal(3, AndroidNotificationSender.NextNumber);
    }

    private sealed class RecordingCenter : ILocalNotificationCenter
    {
        public List<string> Calls { get; } = new();

        public List<NotificationChannel> Channels { get; } = new();

        public List<LocalNotification> Sent { get; } = new();

        public void RegisterChannel(NotificationChannel channel)
        {
            Calls.Add("channel " + channel.Id);
            Channels.Add(channel);
        }

        public void CancelAll() => Calls.Add("cancel");

        public int Send(LocalNotification notification, string channelId)
        {
            Calls.Add($"send {notification.Number} {notification.Title}");
            Sent.Add(notification);
            // The count is taken after the add, so the first send returns 1.
            return Sent.Count;
        }
    }
}
