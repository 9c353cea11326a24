using Casino.Platform;
using Felt;

namespace Casino.Sandbox;

/// <summary>
/// The phone's SDKs in their desktop form: the maker's plug-in (device id, saving pictures,
/// storage permission), the attribution SDK and local notifications. The desktop player installs
/// them once at start with <see cref="Install(Player)"/>.
/// </summary>
public sealed class SandboxServices
{
    private SandboxServices(SandboxAttribution attribution, SandboxNotificationCenter notifications)
    {
        Attribution = attribution;
        Notifications = notifications;
    }

    public SandboxAttribution Attribution { get; }

    public SandboxNotificationCenter Notifications { get; }

    /// <summary>Installs the sandbox for <paramref name="player"/>, in its data root, with the desktop's notifier when it has one.</summary>
    public static SandboxServices Install(Player player) => Install(player, NotifySendNotifier.Find());

    /// <summary>Installs the sandbox with a chosen notifier (null logs due notifications instead of showing them).</summary>
    public static SandboxServices Install(Player player, IDesktopNotifier? notifier)
    {
        ArgumentNullException.ThrowIfNull(player);
        var root = player.DataRoot?.Root
            ?? throw new InvalidOperationException("The sandbox needs a player with a data root; start the player with a data folder.");
        SandboxActivity.PicturesFolder = Path.Combine(root, "Pictures");
        AndroidJavaRegistry.Register<SandboxActivity>(GameUtil.PluginClassName);
        AndroidJavaRegistry.Register(AndroidJavaRegistry.PlayerClassName, typeof(SandboxPlayerClass));

        var services = new SandboxServices(new SandboxAttribution(root), new SandboxNotificationCenter(root, notifier));
        PlatformServices.Attribution = services.Attribution;
        PlatformServices.Notifications = services.Notifications;

        // Reminders that fell due while the game was closed are shown now, then the rest as they come.
        services.Notifications.ShowDue(DateTime.UtcNow);
        player.AddSystem(FramePhase.EndOfFrame, new NotificationClock(services.Notifications));
        return services;
    }
}
