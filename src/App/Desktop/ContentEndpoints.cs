using System.Diagnostics.CodeAnalysis;
using Casino.Server.Content;

namespace Casino.App;

/// <summary>
/// Where the game downloads its content from: the content server the player starts on loopback over
/// the content published beside the executable, or a remote one named on the command line. The
/// embedded server starts on the thread pool while the window opens; the host's boot waits for its
/// address only before the main script, which is the first to download.
/// </summary>
internal sealed class ContentEndpoints : IDisposable
{
    /// <summary>The folder the build publishes content/ into, beside the executable.</summary>
    public const string PublishedFolder = "published";

    private const string BlocksOutsideFrames =
        "The player waits for its content server only before its first frame or after its last, outside any frame; the start runs on the thread pool, so it never needs this thread.";

    private readonly Task<ContentServer>? _server;

    private ContentEndpoints(Casino.Host.HostOptions hostOptions, Task<ContentServer>? server)
    {
        HostOptions = hostOptions;
        _server = server;
    }

    /// <summary>The host run's options: the download managers and the three configuration downloads point at this server, once it serves.</summary>
    public Casino.Host.HostOptions HostOptions { get; }

    /// <summary>Ends when the embedded server serves or fails to start; at once for a remote one.</summary>
    public Task Started => _server ?? Task.CompletedTask;

    /// <summary>Starts the embedded server unless one is named; the published folder is made here, so a data problem is reported before anything opens.</summary>
    public static ContentEndpoints Begin(PlayerSettings settings)
    {
        if (settings.ContentUrl is { } remote)
        {
            return new ContentEndpoints(Casino.Host.HostOptions.ForContentServer(remote), null);
        }

        var root = Path.Combine(AppContext.BaseDirectory, PublishedFolder);
        Directory.CreateDirectory(root);
        var options = new ContentServerOptions
        {
            PublishedRoot = root,
            Log = line => Hexcore.Log.Error("Content server: {0}", line),
        };
        var server = Task.Run(() => ContentServer.StartAsync(options));
        return new ContentEndpoints(Casino.Host.HostOptions.Default with { ContentServerStarting = BaseUrlAsync(server) }, server);
    }

    /// <summary>Waits for the start to end, however it ends; <see cref="Started"/> then says how.</summary>
    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = BlocksOutsideFrames)]
    public void WaitStarted()
    {
        try
        {
            _server?.Wait();
        }
        catch (AggregateException)
        {
            // Reported from Started by whoever asks.
        }
    }

    /// <summary>Waits for the start to end, then stops the server if it started; a failed start has nothing to stop.</summary>
    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = BlocksOutsideFrames)]
    public void Dispose()
    {
        WaitStarted();
        if (_server is { IsCompletedSuccessfully: true })
        {
            _server.Result.Dispose();
        }
    }

    private static async Task<string> BaseUrlAsync(Task<ContentServer> server) => (await server.ConfigureAwait(false)).BaseUrl;
}
