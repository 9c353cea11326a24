using System.Net;
using Casino.Server.Content;

namespace Casino.Server.Tests.Content;

/// <summary>
/// Symbolic links are followed only where they really lead: inside the published root (or, for the
/// configuration files, inside the configuration folder). Everything else is not found, as a
/// climbing path is.
/// </summary>
public sealed class LinkTests : IAsyncLifetime
{
    private const string Real = "the real file";

    private readonly TempTree _tree = new();
    private ContentServer? _server;
    private HttpClient _client = null!;

    public static TheoryData<string, string, bool> Requests => new()
    {
        { "a plain file", "Game/real.txt", true },
        { "a link to a file inside the root", "Game/link-in.txt", true },
        { "a relative link to a file inside the root", "Game/relative-in.txt", true },
        { "a file through a folder link inside the root", "Mirror/real.txt", true },
        { "a link to a file outside the root", "Game/link-out.txt", false },
        { "a relative link climbing out of the root", "Game/relative-out.txt", false },
        { "a file through a folder link leaving the root", "Outside/inside.txt", false },
        { "a link inside the root that leads to one leaving it", "Game/chain.txt", false },
        { "a loop of links", "Game/loop-a.txt", false },
        { "a link to a dot-named file inside the root", "Game/dot-link.txt", false },
        { "a configuration file linked outside the configuration folder", "config.json", false },
        { "a configuration file linked into the published root", "CasinoGameConfigData.json", false },
        { "a signature in the configuration folder", "CasinoCollectionConfigData.json.sig", true },
        { "a configuration file in the configuration folder", "CasinoCollectionConfigData.json", true },
    };

    public async Task InitializeAsync()
    {
        var outside = Path.Combine(_tree.Base, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "inside.txt"), TempTree.Secret);
        var secret = Path.Combine(_tree.Base, "secret.txt");

        _tree.Add("Game/real.txt", Real);
        var game = Path.Combine(_tree.Root, "Game");
        File.CreateSymbolicLink(Path.Combine(game, "link-in.txt"), Path.Combine(game, "real.txt"));
        File.CreateSymbolicLink(Path.Combine(game, "relative-in.txt"), "real.txt");
        Directory.CreateSymbolicLink(Path.Combine(_tree.Root, "Mirror"), game);
        File.CreateSymbolicLink(Path.Combine(game, "link-out.txt"), secret);
        File.CreateSymbolicLink(Path.Combine(game, "relative-out.txt"), "../../secret.txt");
        Directory.CreateSymbolicLink(Path.Combine(_tree.Root, "Outside"), outside);
        File.CreateSymbolicLink(Path.Combine(game, "hop.txt"), secret);
        File.CreateSymbolicLink(Path.Combine(game, "chain.txt"), "hop.txt");
        File.CreateSymbolicLink(Path.Combine(game, "loop-a.txt"), "loop-b.txt");
        File.CreateSymbolicLink(Path.Combine(game, "loop-b.txt"), "loop-a.txt");
        _tree.Add("Game/.env", TempTree.Secret);
        File.CreateSymbolicLink(Path.Combine(game, "dot-link.txt"), ".env");

        File.CreateSymbolicLink(Path.Combine(_tree.Config, "config.json"), secret);
        File.CreateSymbolicLink(Path.Combine(_tree.Config, "CasinoGameConfigData.json"), Path.Combine(game, "real.txt"));
        _tree.AddConfig("CasinoCollectionConfigData.json", Real);
        _tree.AddConfig("CasinoCollectionConfigData.json.sig", Real);

        _server = await ContentServer.StartAsync(new ContentServerOptions { PublishedRoot = _tree.Root, ConfigFolder = _tree.Config });
        _client = new HttpClient { BaseAddress = new Uri(_server.BaseUrl) };
    }

    public async Task DisposeAsync()
    {
        _client.Dispose();
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }

        _tree.Dispose();
    }

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task Only_what_really_lies_inside_is_served(string caption, string path, bool served)
    {
        using var response = await _client.GetAsync(path);
        var body = await response.Content.ReadAsStringAsync();

        Assert.True((served ? HttpStatusCode.OK : HttpStatusCode.NotFound) == response.StatusCode, $"{caption}: {response.StatusCode}");
        Assert.DoesNotContain(TempTree.Secret, body, StringComparison.Ordinal);
        if (served)
        {
            Assert.Equal(Real, body);
        }
    }

    [Fact]
    public async Task A_link_put_in_after_the_start_is_judged_when_asked_for()
    {
        File.CreateSymbolicLink(Path.Combine(_tree.Root, "Game", "late.txt"), Path.Combine(_tree.Base, "secret.txt"));

        using var response = await _client.GetAsync("Game/late.txt");

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task A_root_that_is_itself_a_link_serves_its_files()
    {
        var linkedRoot = Path.Combine(_tree.Base, "published-link");
        Directory.CreateSymbolicLink(linkedRoot, _tree.Root);
        await using var server = await ContentServer.StartAsync(new ContentServerOptions { PublishedRoot = linkedRoot });
        using var client = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };

        Assert.Equal(Real, await client.GetStringAsync("Game/real.txt"));
        using var outside = await client.GetAsync("Game/link-out.txt");
        Assert.Equal(HttpStatusCode.NotFound, outside.StatusCode);
    }
}
