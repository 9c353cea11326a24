using Casino.Platform;
using Felt;

namespace Casino.Sandbox;

/// <summary>
/// The phone's SDKs in their desktop form: the maker's plug-in (device id, saving pictures,
/// storage permission), the attribution SDK, local notifications, the store, the ad network, the
/// social network and analytics. The desktop player installs them once at start with
/// <see cref="Install(Player)"/>; the player disposes them with itself.
/// </summary>
public sealed class SandboxServices : IDisposable
{
    private readonly List<SandboxKey> _keys;

    private SandboxServices(string root, IDesktopNotifier? notifier, SandboxOptions options)
    {
        Options = options;
        Scheduler = new SandboxScheduler();
        var art = new SheetArt();
        var storeKey = SandboxKey.LoadOrCreate(Path.Combine(root, "sandbox", "store"));
        var adsKey = SandboxKey.LoadOrCreate(Path.Combine(root, "sandbox", "ads"));
        var socialKey = SandboxKey.LoadOrCreate(Path.Combine(root, "sandbox", "social"));
        _keys = [storeKey, adsKey, socialKey];
        Attribution = new SandboxAttribution(root);
        Notifications = new SandboxNotificationCenter(root, notifier);
        Store = new SandboxStore(root, storeKey, Scheduler, art, options);
        Ads = new SandboxAdNetwork(root, adsKey, Scheduler, art, options);
        Social = new SandboxSocialNetwork(root, socialKey, Scheduler, art, options);
        Analytics = new SandboxAnalytics(root, Scheduler);
    }

    public SandboxOptions Options { get; }

    public SandboxAttribution Attribution { get; }

    public SandboxNotificationCenter Notifications { get; }

    public SandboxStore Store { get; }

    public SandboxAdNetwork Ads { get; }

    public SandboxSocialNetwork Social { get; }

    public SandboxAnalytics Analytics { get; }

    internal SandboxScheduler Scheduler { get; }

    /// <summary>Installs the sandbox for <paramref name="player"/>, in its data root, with the desktop's notifier when it has one.</summary>
    public static SandboxServices Install(Player player) => Install(player, NotifySendNotifier.Find());

    /// <summary>Installs the sandbox with a chosen notifier (null logs due notifications instead of showing them).</summary>
    public static SandboxServices Install(Player player, IDesktopNotifier? notifier) => Install(player, notifier, SandboxOptions.Default);

    /// <summary>Installs the sandbox with a chosen notifier and options (who answers the sheets, the ad network's timings).</summary>
    public static SandboxServices Install(Player player, IDesktopNotifier? notifier, SandboxOptions options)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(options);
        var root = player.DataRoot?.Root
            ?? throw new InvalidOperationException("The sandbox needs a player with a data root; start the player with a data folder.");
        SandboxActivity.PicturesFolder = Path.Combine(root, "Pictures");
        AndroidJavaRegistry.Register<SandboxActivity>(GameUtil.PluginClassName);
        AndroidJavaRegistry.Register(AndroidJavaRegistry.PlayerClassName, typeof(SandboxPlayerClass));

        var services = player.GetOrAdd(() => new SandboxServices(root, notifier, options));
        PlatformServices.Attribution = services.Attribution;
        PlatformServices.Notifications = services.Notifications;
        PlatformServices.Store = services.Store;
        PlatformServices.Ads = services.Ads;
        PlatformServices.Social = services.Social;
        PlatformServices.Analytics = services.Analytics;

        // Reminders that fell due while the game was closed are shown now, then the rest as they come.
        services.Notifications.ShowDue(DateTime.UtcNow);
        player.AddSystem(FramePhase.EndOfFrame, new NotificationClock(services.Notifications));
        player.AddSystem(FramePhase.Input, services.Scheduler);
        return services;
    }

    public void Dispose()
    {
        foreach (var key in _keys)
        {
            key.Dispose();
        }
    }
}
