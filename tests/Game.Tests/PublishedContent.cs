using Casino.Server.Content;
using Casino.Tools.Pack;
using Casino.Tools.Publish;

namespace Game.Tests;

/// <summary>
/// The content as the player's build publishes it: content/ packed into an app package (without a
/// content key, so unsigned manifests are taken) and its packages published into a folder a real
/// content server serves on loopback, which logs every request. Shared by the players of one test, so
/// a restart meets the same server.
/// </summary>
internal sealed class PublishedContent : IDisposable
{
    private readonly List<string> _requests = [];
    private readonly Lock _gate = new();
    private readonly ContentServer _server;

    public PublishedContent(string root)
    {
        var content = GuestPlayTests.ContentFolder();
        Package = Path.Combine(root, "app", "casino.pkg");
        new Packer(content, "Android").WritePackage(Package);
        var published = Path.Combine(root, "published");
        new PublishRun(content, published, privateKeyPem: null, testBuild: false).Publish([], TextWriter.Null);
        _server = ContentServer.Start(new ContentServerOptions
        {
            PublishedRoot = published,
            RequestLog = line =>
            {
                lock (_gate)
                {
                    _requests.Add(line);
                }
            },
        });
    }

    public string Package { get; }

    public string BaseUrl => _server.BaseUrl;

    /// <summary>The requests so far whose path starts with <paramref name="prefix"/> ("GET /Game/… 200 … bytes").</summary>
    public IReadOnlyList<string> Requests(string prefix)
    {
        lock (_gate)
        {
            return [.. _requests.Where(r => r.Contains(" /" + prefix, StringComparison.Ordinal))];
        }
    }

    public void Dispose() => _server.Dispose();
}
