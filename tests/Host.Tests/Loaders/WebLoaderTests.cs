/*
 * Tests HxWWWLoader, which runs web transfers under a limit, and HotBytesLoader where it reads
 * through it. A loopback server holds its replies back, so a test decides when a transfer ends and
 * can count those running meanwhile. Loads over the limit wait on a stack and start as running
 * ones finish, which makes the newest go first. Other tests read local files and package entries
 * by url and need no server reply.
 */
using System.Text;
using Casino.Testing.Host;
using Casino.Testing.Http;
using Felt.Networking;
using Hexcore;

namespace Host.Tests.Loaders;

/// <summary>Web loads: the transfer limit, the order of waiting loads, results and failures.</summary>
public sealed class WebLoaderTests : IDisposable
{
    private readonly HostSandbox _box = new();
    /// <summary>
    /// A reply stays open until Release is called with its path. The text names the path, so an
    /// answer that reached the wrong loader would show.
    /// </summary>
    private readonly LoopbackFileServer _server = new()
    {
        HoldReplies = true,
        Intercept = path => new LoopbackFileServer.Reply(200, Encoding.UTF8.GetBytes("answer of /" + path)),
    };

    public WebLoaderTests()
    {
        _ = HxResourceModule.Instance;
        _box.Player.Step();
    }

    public void Dispose()
    {
        _server.Dispose();
        _box.Dispose();
    }

    [Fact]
    public void At_most_fifteen_transfers_run_and_waiting_loads_start_newest_first()
    {
        // Twenty loads against a limit of 15 leave five waiting, with indices 15 to 19.
        var loaders = Enumerable.Range(0, 20).Select(i => HxWWWLoader.Load(_server.Url("/f" + i))).ToArray();

        Assert.Equal(HxWWWLoader.MAX_WWW_COUNT, HxWWWLoader.WWWLoadingCount);
        // Www is null until a transfer starts, which is how these tests tell a running load from a
        // waiting one.
        Assert.All(loaders[..15], l => Assert.NotNull(l.Www));
        Assert.All(loaders[15..], l => Assert.Null(l.Www));
        Assert.Equal(5, HxWWWLoader.WWWLoadersStack.Count);
        _box.Player.RunFrames(5);
        Assert.Equal(15, HxWWWLoader.WWWLoadingCount);

        // Each finished transfer lets in the newest waiting load.
        var started = new List<int>();
        // Round by round: ending /f0 starts 19, ending /f1 starts 18, and so on to /f4, which
        // starts 15. The number running is back at 15 each time.
        for (var finished = 0; finished < 5; finished++)
        {
            _server.Release("/f" + finished);
            var done = loaders[finished];
            Assert.True(_box.StepUntil(() => done.IsCompleted));
            _box.Player.Step();
            // Records only loads not seen before, so the list gives the order of starting.
            started.AddRange(Enumerable.Range(15, 5).Where(i => loaders[i].Www is not null && !started.Contains(i)));
            Assert.Equal(15, HxWWWLoader.WWWLoadingCount);
        }

        Assert.Equal([19, 18, 17, 16, 15], started);
        for (var i = 5; i < 20; i++)
        {
            _server.Release("/f" + i);
        }

        Assert.True(_box.StepUntil(() => loaders.All(l => l.IsCompleted)));
        Assert.Equal(0, HxWWWLoader.WWWLoadingCount);
        Assert.All(loaders, l => Assert.True(l.IsSuccess));
        Assert.Equal("answer of /f19", loaders[19].Www!.downloadHandler!.text);
    }

    [Fact]
    public void With_load_by_queue_transfers_run_one_at_a_time()
    {
        // Set before loading, since it lowers the limit to one transfer. The first load starts,
        // and when it ends the last one goes before the middle one.
        HxResourceModule.LoadByQueue = true;
        var loaders = Enumerable.Range(0, 3).Select(i => HxWWWLoader.Load(_server.Url("/q" + i))).ToArray();
        _box.Player.RunFrames(3);

        Assert.Equal(1, HxWWWLoader.WWWLoadingCount);
        Assert.Equal([true, false, false], loaders.Select(l => l.Www is not null));
        _server.Release("/q0");
        Assert.True(_box.StepUntil(() => loaders[0].IsCompleted));
        _box.Player.Step();
        Assert.Equal([true, false, true], loaders.Select(l => l.Www is not null));
        Assert.Equal(1, HxWWWLoader.WWWLoadingCount);
    }

    [Fact]
    public void A_finished_transfer_reports_its_size_and_url_and_a_failed_one_its_error()
    {
        var file = Path.Combine(_box.Root, "payload.bin");
        // 2048 bytes are 2 times 1024, which Desc shows as "2K".
        File.WriteAllBytes(file, new byte[2048]);
        var finished = new List<string>();
        HxWWWLoader.WWWFinishCallback += finished.Add;
        var ok = HxWWWLoader.Load("file://" + file);
        var missing = HxWWWLoader.Load("file://" + Path.Combine(_box.Root, "absent.bin"));

        Assert.True(_box.StepUntil(() => ok.IsCompleted && missing.IsCompleted));
        Assert.True(ok.IsSuccess);
        Assert.Equal("2K", ok.Desc);
        Assert.Equal(2048, ok.Www!.downloadHandler!.data!.Length);
        // The finish event is raised for the transfer that succeeded, not for the one that failed.
        Assert.Equal(["file://" + file], finished);
        Assert.True(missing.IsError);
        Assert.Equal(1, _box.Count("[HxWWWLoader:Error]"));
        Assert.Contains(_box.Errors, e => e.Contains("absent.bin", StringComparison.Ordinal) && e.Contains("[HxWWWLoader:Error]", StringComparison.Ordinal));
    }

    [Fact]
    public void A_transfer_released_before_it_ends_finishes_with_null_and_frees_its_response()
    {
        var loader = HxWWWLoader.Load(_server.Url("/early"));
        // Kept aside so that the request can still be checked once its loader is gone. Www is set
        // already, because the load is under the limit.
        var request = loader.Www!;
        loader.Release();
        // The reply arrives after the release, so the transfer itself ends well, yet the loader
        // finishes with null and logs the early release.
        _server.Release("/early");

        Assert.True(_box.StepUntil(() => loader.IsCompleted));
        Assert.Null(loader.ResultObject);
        Assert.Equal(1, _box.Count("[HxWWWLoader]Too early release: " + _server.Url("/early")));

        _box.Advance(6f);
        Assert.Null(AbstractResourceLoader.Find<HxWWWLoader>(_server.Url("/early")));
        // Collecting the loader disposes its request, and using that afterwards throws.
        Assert.Throws<ObjectDisposedException>(() => request.SendWebRequest());
    }

    [Fact]
    public void Asynchronous_bytes_come_through_a_web_load_of_the_package_entry()
    {
        _box.WritePersistent("Lua/Init.lua", TestContent.Text("print('downloaded')"));
        var builtIn = HotBytesLoader.Load("Bundles/Android/ui/solo.prefab.hx", LoaderMode.Async);
        var downloaded = HotBytesLoader.Load("Lua/Init.lua", LoaderMode.Async);
        Assert.False(builtIn.IsCompleted);

        Assert.True(_box.StepUntil(() => builtIn.IsCompleted && downloaded.IsCompleted));
        Assert.Equal(TestContent.StandardEntries()["assets/Bundles/Android/ui/solo.prefab.hx"], builtIn.Bytes);
        // The web loader is registered under the full url, which proves where the bytes came from.
        Assert.NotNull(AbstractResourceLoader.Find<HxWWWLoader>("jar:file://" + _box.PackageFile + "!/assets/Bundles/Android/ui/solo.prefab.hx"));
        Assert.Equal("print('downloaded')", TestContent.Decode(downloaded.Bytes!));
        Assert.Equal(WebRequestResult.Success, AbstractResourceLoader.Find<HxWWWLoader>("file://" + _box.Persistent + "/Lua/Init.lua")!.Www!.result);
    }
}
