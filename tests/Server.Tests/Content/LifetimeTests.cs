using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Casino.Server.Content;

namespace Casino.Server.Tests.Content;

public sealed class LifetimeTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly TempTree _tree = new();

    public LifetimeTests() => _tree.Add("Lua/Main.lua.txt", "return 1\n");

    [Fact]
    public async Task ListensOnLoopbackOnAFreePortByDefault()
    {
        await using var server = await ContentServer.StartAsync(new ContentServerOptions { PublishedRoot = _tree.Root });

        Assert.NotEqual(0, server.Port);
        Assert.Equal($"http://127.0.0.1:{server.Port}/", server.BaseUrl);
        Assert.All(server.BoundUrls, url => Assert.True(IPAddress.IsLoopback(IPAddress.Parse(new Uri(url).Host.Trim('[', ']'))), url));
        using var client = new HttpClient();
        Assert.Equal("return 1\n", await client.GetStringAsync(server.BaseUrl + "Lua/Main.lua.txt"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task DisposingStopsListening(bool sync)
    {
        var server = ContentServer.Start(new ContentServerOptions { PublishedRoot = _tree.Root });
        var port = server.Port;
        using (var client = new TcpClient())
        {
            await client.ConnectAsync(IPAddress.Loopback, port);
        }

        if (sync)
        {
            server.Dispose();
        }
        else
        {
            await server.DisposeAsync();
        }

        server.Dispose();
        using var refused = new TcpClient();
        var error = await Assert.ThrowsAsync<SocketException>(() => refused.ConnectAsync(IPAddress.Loopback, port));
        Assert.Equal(SocketError.ConnectionRefused, error.SocketErrorCode);
    }

    [Theory]
    [InlineData("missing-root", null, "127.0.0.1", 0, ContentServerFailure.MissingFolder)]
    [InlineData("root-is-file", null, "127.0.0.1", 0, ContentServerFailure.MissingFolder)]
    [InlineData("root", "missing-config", "127.0.0.1", 0, ContentServerFailure.MissingFolder)]
    [InlineData("root", null, "content.example", 0, ContentServerFailure.BadAddress)]
    [InlineData("root", null, "127.0.0.1", -1, ContentServerFailure.BadPort)]
    [InlineData("root", null, "127.0.0.1", 65536, ContentServerFailure.BadPort)]
    public async Task StartRefusesWhatCannotWork(string root, string? config, string host, int port, ContentServerFailure failure)
    {
        File.WriteAllText(Path.Combine(_tree.Base, "root-is-file"), "x");
        var options = new ContentServerOptions
        {
            PublishedRoot = root == "root" ? _tree.Root : Path.Combine(_tree.Base, root),
            ConfigFolder = config is null ? null : Path.Combine(_tree.Base, config),
            Host = host,
            Port = port,
        };

        var error = await Assert.ThrowsAsync<ContentServerException>(() => ContentServer.StartAsync(options));

        Assert.Equal(failure, error.Failure);
    }

    [Fact]
    public async Task ATakenPortIsReportedOnceWithoutAStackTrace()
    {
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        var port = ((IPEndPoint)holder.LocalEndpoint).Port;
        var log = new ConcurrentQueue<string>();

        var error = await Assert.ThrowsAsync<ContentServerException>(() => ContentServer.StartAsync(new ContentServerOptions
        {
            PublishedRoot = _tree.Root,
            Port = port,
            Log = log.Enqueue,
        }));

        Assert.Equal(ContentServerFailure.PortInUse, error.Failure);
        Assert.Contains(port.ToString(System.Globalization.CultureInfo.InvariantCulture), error.Message, StringComparison.Ordinal);
        Assert.Empty(log);
    }

    [Theory]
    [InlineData("GET", "Lua/Main.lua.txt", "GET /Lua/Main.lua.txt 200 9 bytes")]
    [InlineData("HEAD", "Lua/Main.lua.txt", "HEAD /Lua/Main.lua.txt 200 0 bytes")]
    [InlineData("GET", "Lua/Main.lua.txt?nocache=5", "GET /Lua/Main.lua.txt 200 9 bytes")]
    [InlineData("GET", "Lua/Missing.lua.txt", "GET /Lua/Missing.lua.txt 404 0 bytes")]
    [InlineData("GET", "Lua/Mi%0Assing.txt", "GET /Lua/Mi%0Assing.txt 404 0 bytes")]
    public async Task EachRequestIsLoggedOnOneLine(string method, string path, string line)
    {
        using var lines = new BlockingCollection<string>();
        await using var server = await ContentServer.StartAsync(new ContentServerOptions { PublishedRoot = _tree.Root, RequestLog = lines.Add });
        using var client = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };

        using var response = await client.SendAsync(new HttpRequestMessage(new HttpMethod(method), path));

        Assert.True(lines.TryTake(out var logged, Patience), "no request line was logged");
        Assert.Equal(line, logged);
    }

    [Fact]
    public async Task ARepublishedFileIsSentAgainToAClientHoldingTheOldETag()
    {
        var path = Path.Combine(_tree.Root, "Lua", "Main.lua.txt");
        File.SetLastWriteTimeUtc(path, new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        await using var server = await ContentServer.StartAsync(new ContentServerOptions { PublishedRoot = _tree.Root });
        using var client = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
        using var first = await client.GetAsync("Lua/Main.lua.txt");

        File.WriteAllText(path, "return 2 -- v2\n");
        File.SetLastWriteTimeUtc(path, new DateTime(2024, 6, 1, 0, 0, 0, DateTimeKind.Utc));
        using var request = new HttpRequestMessage(HttpMethod.Get, "Lua/Main.lua.txt");
        request.Headers.IfNoneMatch.Add(first.Headers.ETag!);
        using var second = await client.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, second.StatusCode);
        Assert.Equal("return 2 -- v2\n", await second.Content.ReadAsStringAsync());
        Assert.NotEqual(first.Headers.ETag, second.Headers.ETag);
    }

    public void Dispose() => _tree.Dispose();
}
