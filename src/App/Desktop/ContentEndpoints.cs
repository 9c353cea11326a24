using Casino.Server.Content;

namespace Casino.App;

/// <summary>
/// Where the game downloads its content from: the content server the player starts on loopback over
/// the content published beside the executable, or a remote one named on the command line. The
/// addresses reach the host as the options its run starts with.
/// </summary>
internal sealed class ContentEndpoints : IDisposable
{
    /// <summary>The folder the build publishes content/ into, beside the executable.</summary>
    public const string PublishedFolder = "published";

    private readonly ContentServer? _server;

    private ContentEndpoints(string baseUrl, ContentServer? server)
    {
        BaseUrl = baseUrl;
        _server = server;
    }

    /// <summary>Ends with "/": every server path is appended to it.</summary>
    public string BaseUrl { get; }

    public static ContentEndpoints Open(PlayerSettings settings)
    {
        if (settings.ContentUrl is { } remote)
        {
            return new ContentEndpoints(remote, null);
        }

        var root = Path.Combine(AppContext.BaseDirectory, PublishedFolder);
        Directory.CreateDirectory(root);
        var server = ContentServer.Start(new ContentServerOptions
        {
            PublishedRoot = root,
            Log = line => Hexcore.Log.Error("Content server: {0}", line),
        });
        return new ContentEndpoints(server.BaseUrl, server);
    }

    /// <summary>The host run's options: the download managers and the three configuration downloads point at this server.</summary>
    public Casino.Host.HostOptions HostOptions => Casino.Host.HostOptions.ForContentServer(BaseUrl);

    public void Dispose() => _server?.Dispose();
}
