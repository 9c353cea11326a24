/*
 * Runs ResourceDownloadManager against a loopback HTTP server and checks when a bundle comes from
 * memory, from the download cache or from the network. Tests queue the server's answers in
 * _answers, run the download coroutine to its end, then compare the requests in _server.Targets
 * with the log lines. Once the queue is used up the server sends the real bundle. Two stores
 * matter: the manager's bundles by URL, and the download cache that outlives an unload.
 */
using System.Text;
using Casino.Testing.Host;
using Casino.Testing.Http;
using Felt;

namespace Host.Tests.Promotion;

/// <summary>Whole bundles kept by URL through the download cache, over real loopback HTTP.</summary>
public sealed class BundleCacheTests : IDisposable
{
    /// <summary>
    /// Sent with status 200, this is a successful transfer whose body is no bundle, which the
    /// manager must treat differently from an HTTP error.
    /// </summary>
    private static readonly byte[] Garbage = Encoding.UTF8.GetBytes("<html>portal login</html>");

    private readonly byte[] _bundle;
    private readonly HostSandbox _box;
    private readonly ResourceDownloadManager _manager;
    private readonly List<Func<(int, byte[])>> _answers = new();
    private readonly LoopbackFileServer _server;
    private int _requests;

    public BundleCacheTests()
    {
        _bundle = TestContent.TemplateBundle("promo/wheel.hx", "Wheel", "Wheel", "kept");
        _box = new HostSandbox();
        // The increment is atomic, so overlapping requests still get distinct numbers; subtracting
        // 1 makes the first request number 0.
        _server = new LoopbackFileServer { Intercept = _ => Answer(Interlocked.Increment(ref _requests) - 1) };
        _manager = ResourceDownloadManager.AddTo(new SceneObject("Downloads"));
    }

    private string Url => _server.Url("promo.hx");

    public void Dispose()
    {
        _server.Dispose();
        _box.Dispose();
    }

    [Fact]
    public void A_bundle_is_kept_once_and_a_second_request_is_already_downloaded()
    {
        Run(_manager.downloadAssetBundle(Url));
        var kept = _manager.getAssetBundle(Url);
        Run(_manager.downloadAssetBundle(Url));

        Assert.NotNull(kept);
        Assert.True(kept.Contains("Wheel"));
        Assert.Same(kept, _manager.getAssetBundle(Url));
        // One request for two downloads: the second finds the bundle already held and ends without
        // touching the server.
        Assert.Single(_server.Targets);
        Assert.Equal(1, _box.Count("[ResourceDownloadManager] Download assetBundle start: " + Url));
        Assert.Equal(1, _box.Count("[ResourceDownloadManager] Add assetBundle: " + Url));
        Assert.Equal(1, _box.Count("[ResourceDownloadManager] Already downloaded assetBundle: " + Url));
        // Both lines come from this test's own two getAssetBundle calls; the downloads add none.
        Assert.Equal(2, _box.Count("[ResourceDownloadManager] Get asset bundle: " + Url));

        Assert.Null(_manager.getAssetBundle(_server.Url("other.hx")));
        Assert.Equal(1, _box.Count("[ResourceDownloadManager] Get asset bundle null: " + _server.Url("other.hx")));
    }

    [Fact]
    public void A_failed_transfer_is_logged_and_ends_the_task_with_its_error()
    {
        _answers.Add(() => (404, Garbage));

        Run(_manager.downloadAssetBundle(Url));

        Assert.Null(_manager.getAssetBundle(Url));
        // An HTTP error is final. Only a successful answer that holds no bundle leads to a second
        // request.
        Assert.Single(_server.Targets);
        Assert.Equal(1, _box.Count("[ResourceDownloadManager] " + Url + " download error: HTTP/1.1 404"));
        Assert.Equal(1, _box.Count("WWW download:HTTP/1.1 404"));
    }

    [Theory]
    [InlineData(200, true, "[ResourceDownloadManager] Add assetBundle 2: ")]
    [InlineData(200, false, "[ResourceDownloadManager] Get assetBundle 2 null: ")]
    [InlineData(500, false, " download 2 error: HTTP/1.1 500")]
    public void A_first_answer_without_a_bundle_makes_exactly_one_uncached_retry(int retryStatus, bool retryIsBundle, string outcome)
    {
        _answers.Add(() => (200, Garbage));
        _answers.Add(() => (retryStatus, retryIsBundle ? _bundle : Garbage));

        Run(_manager.downloadAssetBundle(Url));
        // Extra frames after the task has ended, so that a further retry started late would show
        // up in the request count.
        _box.Player.RunFrames(3);

        var targets = _server.Targets;
        Assert.Equal(2, targets.Count);
        Assert.Equal("/promo.hx", targets[0]);
        // The added query makes the retry's URL differ from the first one, so a stored copy of the
        // bad answer cannot satisfy it.
        Assert.Matches(@"^/promo\.hx\?nocache=\d+$", targets[1]);
        Assert.Equal(1, _box.Count("[ResourceDownloadManager] Get assetBundle null: " + Url));
        Assert.Equal(1, _box.Count(outcome));
        // The retried bundle is found under the plain URL, although it was fetched with the query
        // added.
        Assert.Equal(retryIsBundle, _manager.getAssetBundle(Url) is not null);
        Assert.Equal(retryStatus == 500 ? 1 : 0, _box.Count("WWW 2 download:HTTP/1.1 500"));
    }

    [Fact]
    public void An_answer_that_was_no_bundle_is_not_served_from_the_cache_later()
    {
        _answers.Add(() => (200, Garbage));
        _answers.Add(() => (200, Garbage));
        Run(_manager.downloadAssetBundle(Url));

        Run(_manager.downloadAssetBundle(Url));

        // The two bad answers used up requests 0 and 1. A third request for the plain URL shows
        // that the first bad body was not taken from the cache, and it receives the real bundle.
        Assert.Equal("/promo.hx", _server.Targets[2]);
        Assert.NotNull(_manager.getAssetBundle(Url));
    }

    [Fact]
    public void An_unloaded_bundle_comes_back_from_the_cache_until_the_cache_is_cleared()
    {
        Run(_manager.downloadAssetBundle(Url));
        var template = _manager.getAssetBundle(Url)!.LoadAsset<SceneObject>("Wheel")!;

        // Passing true also destroys the assets already loaded from the bundle, as the template
        // check shows.
        _manager.Unload(Url, true);

        Assert.True(template.IsDestroyed);
        Assert.Null(_manager.getAssetBundle(Url));
        Run(_manager.downloadAssetBundle(Url));
        Assert.NotNull(_manager.getAssetBundle(Url));
        // Still one request after the second download, so the bundle came back from the download
        // cache.
        Assert.Single(_server.Targets);

        // Both steps are needed to reach the server again: a bundle still held would end the
        // download as already downloaded, and a filled cache would supply it without a request.
        _manager.Unload(Url, false);
        _manager.ClearDownloadCache();
        Run(_manager.downloadAssetBundle(Url));

        Assert.Equal(1, _box.Count("[ResourceDownloadManager] Clear Download Cache"));
        Assert.NotNull(_manager.getAssetBundle(Url));
        Assert.Equal(2, _server.Targets.Count);
    }

    /// <summary>The n-th request (counted from 0) gets the answer queued for it, later ones the bundle.</summary>
    private LoopbackFileServer.Reply Answer(int n)
    {
        // With two answers queued, requests 0 and 1 use them and request 2 gets the bundle with
        // status 200. Answers must be queued before the download that needs them runs.
        var (status, body) = n < _answers.Count ? _answers[n]() : (200, _bundle);
        return new LoopbackFileServer.Reply(status, body);
    }

    /// <summary>
    /// A coroutine moves on only while the sandbox steps its frames, so this starts the task and
    /// steps until it is done; a task that does not finish fails the test.
    /// </summary>
    private void Run(System.Collections.IEnumerator task)
    {
        var running = _manager.StartCoroutine(task);
        Assert.True(_box.StepUntil(() => running.isDone));
    }
}
