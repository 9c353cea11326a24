using Felt;

namespace Casino.Host;

/// <summary>
/// One run of the host: everything it keeps between frames, from the module framework and the
/// configuration to the Lua environment, the windows, the loaders, the download managers, the
/// platform services and the log observers. A run belongs to the engine player: it is made with the
/// player's first scene (or at the host's first use while the player lives) and disposed with the
/// player, so a new player starts a new run and nothing is ever reset by hand. The static accessors
/// the scripts call (<c>Instance</c>, <c>getInstance()</c>, <c>m_pMainObject</c>, ...) forward here.
/// </summary>
public sealed class HostRun : IDisposable
{
    private HostRun(Player player, HostOptions options)
    {
        Player = player;
        Options = options;
        ContentServerReady = options.ContentServerStarting is { } starting ? TakeContentServerAsync(starting) : Task.CompletedTask;
    }

    /// <summary>The run of the running player, made with the default options when it has none yet.</summary>
    public static HostRun Current
    {
        get
        {
            var player = Player.Current ?? throw new InvalidOperationException(
                "The host lives inside an engine player and none is running; make the Player before using the host.");

            // Found without making a closure: the scripts reach the run many times a frame, and a
            // lambda here would capture the player and so cost an allocation on every read.
            return player.TryGet<HostRun>(out var run) ? run : StartWithDefaults(player);
        }
    }

    /// <summary>The running player's run without making one: null without a player or before the run. Safe from any thread.</summary>
    internal static HostRun? Existing => Player.Current is { } player && player.TryGet<HostRun>(out var run) ? run : null;

    /// <summary>The player this run belongs to.</summary>
    public Player Player { get; }

    /// <summary>
    /// The settings the run was started with. They change once at most: a content server still
    /// starting gives its addresses when it serves, before the boot lets any script run.
    /// </summary>
    public HostOptions Options { get; private set; }

    /// <summary>Completes once the options name a content server that serves (at once when none was starting); faulted with the start's failure.</summary>
    public Task ContentServerReady { get; }

    /// <summary>True once the player has disposed the run.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>The module framework, the configuration, the entry and the main controller.</summary>
    internal EngineState Engine { get; } = new();

    /// <summary>The resource module, its roots and switches, and the asset name mapping.</summary>
    internal ResourceState Resources { get; } = new();

    /// <summary>The shared loaders and what each kind of loader keeps for all of its loads.</summary>
    internal LoaderState Loaders { get; } = new();

    /// <summary>The Lua module and its environment, the cookie store, and the single-instance behaviours of the scripts.</summary>
    internal ScriptState Scripts { get; } = new();

    /// <summary>The window module and its events.</summary>
    internal UIState UI { get; } = new();

    /// <summary>The download managers, the promotion and log-folder managers and the content trust.</summary>
    internal DownloadState Downloads { get; } = new();

    /// <summary>The phone's SDKs as installed for this run, the device answers, and the reminders' numbering.</summary>
    internal PlatformState Platform { get; } = new();

    /// <summary>The logger's level, its observers and the daily-file switch.</summary>
    internal LogState Log { get; } = new();

    /// <summary>The game-server client the scripts reach as <c>GameServiceClient.Instance</c>.</summary>
    internal NetState Net { get; } = new();

    /// <summary>
    /// Starts the run of <paramref name="player"/> with <paramref name="options"/>. A run reads its
    /// options from its first moment, so it must start before anything of the host is used.
    /// </summary>
    public static HostRun Start(Player player, HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(options);
        if (player.TryGet<HostRun>(out _))
        {
            throw new InvalidOperationException(
                "The host run of this player has already started, so it keeps the options it started with; give the options before anything of the host is used.");
        }

        return player.GetOrAdd(() => new HostRun(player, options));
    }

    // The run starts on the main thread, so the rest of this comes back there through the player's
    // context, between frames: the options never change under a frame that reads them.
    private async Task TakeContentServerAsync(Task<string> starting)
    {
        var baseUrl = await starting;
        if (!IsDisposed)
        {
            Options = Options.WithContentServer(baseUrl);
        }
    }

    private static HostRun StartWithDefaults(Player player) => player.GetOrAdd(() => new HostRun(player, HostOptions.Default));

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        Log.Dispose();
        Scripts.Dispose();
    }
}
