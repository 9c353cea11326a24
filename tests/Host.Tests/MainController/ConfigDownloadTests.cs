/*
 * Runs the controller's configuration downloads against a loopback server and checks what reaches
 * the persistent folder, which load events fire and how bad targets are turned down. Each test
 * starts its own host, attaches event counters before the request and then steps the host until
 * the outcome shows. Where nothing should happen, it steps on for a while and compares a listing
 * of the folder, or the old content, with what was there before.
 */
using System.Text.RegularExpressions;
using Casino.Testing.Http;
using Felt;

namespace Host.Tests.MainControllerTests;

public sealed partial class ConfigDownloadTests : IDisposable
{
    private readonly LoopbackFileServer _server = new();

    public void Dispose() => _server.Dispose();

    [Fact]
    public void A_URL_that_is_none_of_the_three_and_has_no_local_name_stores_nothing()
    {
        using var host = new ControllerHost();
        // This URL is served but matches none of the configured ones and comes without a local
        // name, so the controller has nowhere to store the answer.
        _server.Serve("/other.json", "{\"other\":1}");
        var events = AllConfigEvents(host.Controller);
        var before = Snapshot();

        host.Controller.DownLoadGameConfig(_server.Url("/other.json"));
        Assert.True(host.Sandbox.StepUntil(() => _server.Targets.Count == 1));
        // The condition is never true, so this just steps to its limit of 20, giving a late write
        // or event time to appear after the server has seen the request.
        host.Sandbox.StepUntil(() => false, 20);

        Assert.Equal(before, Snapshot());
        Assert.All(events, e => Assert.Equal(0, e()));
        Assert.Empty(host.Sandbox.Errors);
    }

    [Fact]
    public void A_local_name_stores_the_file_under_the_persistent_folder_with_a_fresh_nocache_stamp()
    {
        using var host = new ControllerHost();
        _server.Serve("/a.json", "{\"a\":1}");
        // Read before the request and compared with the clock afterwards: the stamp must lie
        // between the two, which shows that it was made for this download.
        var started = DateTime.UtcNow.Ticks;

        host.Controller.DownLoadConfig(_server.Url("/a.json"), "a.json");
        var target = Path.Combine(Application.persistentDataPath, "a.json");
        Assert.True(host.Sandbox.StepUntil(() => File.Exists(target)));

        Assert.Equal("{\"a\":1}", File.ReadAllText(target));
        // The recorded target includes the query, which is where the stamp is.
        var asked = _server.Targets[0];
        var stamp = long.Parse(NoCache().Match(asked).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(stamp, started, DateTime.UtcNow.Ticks);
    }

    /// <summary>
    /// The last value is the position of the expected event in AllConfigEvents, so the two orders
    /// must stay the same.
    /// </summary>
    [Theory]
    [InlineData("/config.json", "config.json", 0)]
    [InlineData("/CasinoGameConfigData.json", "CasinoGameConfigData.json", 1)]
    [InlineData("/CasinoCollectionConfigData.json", "CasinoCollectionConfigData.json", 2)]
    public void Each_configuration_URL_stores_its_file_and_raises_its_event(string urlPath, string file, int eventIndex)
    {
        // The requested URL must equal one of these settings exactly, since no local name is
        // passed and the URL alone selects the file name and the event.
        var configs = "[Casino.MainController]\n"
            + $"ConfigDownloadUrl = {_server.Url("/config.json")}\n"
            + $"GameConfigDownloadUrl = {_server.Url("/CasinoGameConfigData.json")}\n"
            + $"CollectionConfigDownloadUrl = {_server.Url("/CasinoCollectionConfigData.json")}\n";
        using var host = new ControllerHost(configs);
        _server.Serve(urlPath, "body of " + file);
        var events = AllConfigEvents(host.Controller);

        host.Controller.DownLoadGameConfig(_server.Url(urlPath));
        Assert.True(host.Sandbox.StepUntil(() => events[eventIndex]() == 1));

        Assert.Equal("body of " + file, File.ReadAllText(Path.Combine(Application.persistentDataPath, file)));
        // The sum over all three counters is 1, so the other two events stayed silent and the
        // expected one fired once.
        Assert.Equal(1, events.Sum(e => e()));
    }

    [Fact]
    public void A_failed_download_keeps_the_previous_file_and_raises_nothing()
    {
        // The URL is configured but nothing is served under it, so the request reaches the server
        // and the download fails.
        var configs = $"[Casino.MainController]\nConfigDownloadUrl = {_server.Url("/config.json")}\n";
        using var host = new ControllerHost(configs);
        var target = Path.Combine(Application.persistentDataPath, "config.json");
        File.WriteAllText(target, "previous");
        var events = AllConfigEvents(host.Controller);

        host.Controller.DownLoadGameConfig(_server.Url("/config.json"));
        Assert.True(host.Sandbox.StepUntil(() => _server.Targets.Count == 1));
        host.Sandbox.StepUntil(() => false, 20);

        Assert.Equal("previous", File.ReadAllText(target));
        Assert.All(events, e => Assert.Equal(0, e()));
        // A failed download is an expected outcome here and must not be logged as an error.
        Assert.Empty(host.Sandbox.Errors);
    }

    [Theory]
    [InlineData("../escape.json")]
    [InlineData("sub/../../escape.json")]
    [InlineData("/tmp/escape.json")]
    [InlineData("C:/escape.json")]
    public void A_local_name_leading_outside_the_persistent_folder_is_refused_before_anything_is_fetched(string localPath)
    {
        using var host = new ControllerHost();
        _server.Serve("/a.json", "x");
        // Listed from the parent folder, because "../escape.json" and "sub/../../escape.json"
        // would both land there, outside the persistent folder itself.
        var before = Snapshot(Path.GetDirectoryName(Application.persistentDataPath)!);

        // The refusal is thrown by the call itself, before any frame runs, and names the path it
        // was given.
        var error = Assert.Throws<ArgumentException>(() => host.Controller.DownLoadConfig(_server.Url("/a.json"), localPath));
        Assert.Contains(localPath, error.Message, StringComparison.Ordinal);
        host.Player.RunFrames(10, 0.1f);

        // No request may have arrived even after ten frames, so the check comes before the fetch
        // and not just before the write.
        Assert.Empty(_server.Targets);
        Assert.Equal(before, Snapshot(Path.GetDirectoryName(Application.persistentDataPath)!));
    }

    [Fact]
    public void A_local_name_through_a_link_leading_out_of_the_persistent_folder_is_refused()
    {
        using var host = new ControllerHost();
        _server.Serve("/a.json", "x");
        var outside = Directory.CreateDirectory(Path.Combine(host.Sandbox.Root, "outside")).FullName;
        Directory.CreateDirectory(Application.persistentDataPath);
        // By its text "out/escape.json" lies inside the persistent folder; only following this
        // link shows that it leads out.
        Directory.CreateSymbolicLink(Path.Combine(Application.persistentDataPath, "out"), outside);

        var error = Assert.Throws<ArgumentException>(() => host.Controller.DownLoadConfig(_server.Url("/a.json"), "out/escape.json"));
        Assert.Contains("outside the persistent data folder", error.Message, StringComparison.Ordinal);
        host.Player.RunFrames(10, 0.1f);

        Assert.Empty(_server.Targets);
        Assert.Empty(Directory.GetFiles(outside));
    }

    [Fact]
    public void A_stored_path_moved_outside_the_persistent_folder_is_logged_and_not_written()
    {
        var configs = $"[Casino.MainController]\nConfigDownloadUrl = {_server.Url("/config.json")}\n";
        using var host = new ControllerHost(configs);
        _server.Serve("/config.json", "x");
        var outside = Path.Combine(host.Sandbox.Root, "outside.json");
        // The path is moved on the controller itself and no local name is passed, so the failure
        // shows up as a logged error during stepping, not as an exception to the caller.
        host.Controller.ServerConfigFilePath = outside;
        var stored = ControllerHost.Counter(host.Controller.NetServerConfigLoadEvent);

        host.Controller.DownLoadGameConfig(_server.Url("/config.json"));
        Assert.True(host.Sandbox.StepUntil(() => host.Sandbox.Errors.Count > 0));

        Assert.False(File.Exists(outside));
        Assert.Equal(0, stored());
        Assert.Contains(host.Sandbox.Errors, e => e.Contains("ConfigSetting error: ", StringComparison.Ordinal) && e.Contains("outside the persistent data folder", StringComparison.Ordinal));
    }

    /// <summary>
    /// Returns one counter function for each event, each giving the number of times it has fired so
    /// far. The order (server, game, collection) is what the index in the theory above refers to.
    /// </summary>
    private static List<Func<int>> AllConfigEvents(global::MainController c) =>
    [
        ControllerHost.Counter(c.NetServerConfigLoadEvent),
        ControllerHost.Counter(c.NetGameConfigLoadEvent),
        ControllerHost.Counter(c.NetCollectionConfigLoadEvent),
    ];

    /// <summary>
    /// Lists file paths, not contents, so it shows added or removed files but not changed ones.
    /// Paths containing "prefs" are left out, and a folder that does not exist gives the same empty
    /// text as one without files.
    /// </summary>
    private static string Snapshot(string? folder = null)
    {
        folder ??= Application.persistentDataPath;
        return !Directory.Exists(folder)
            ? ""
            : string.Join('\n', Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Where(f => !f.Contains("prefs", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// The stamp must be the last thing in the target: "/a.json?nocache=123" gives "123" in group
    /// 1.
    /// </summary>
    [GeneratedRegex(@"\?nocache=(\d+)$")]
    private static partial Regex NoCache();
}
