/*
 * Pins down the life of a loader under AbstractResourceLoader, with AssetFileLoader and
 * HotBytesLoader as the samples. Loading a url again returns the registered loader with one more
 * reference, and Release takes one away. At zero the loader waits in UnUsesLoaders until a
 * collection disposes it or a new Load revives it. The constructor lets the first collection pass,
 * so the times given to Advance count from a known point. Tests that depend on the build type
 * dispose that sandbox and open their own.
 */
using Casino.Testing.Host;
using Felt;
using Hexcore;

namespace Host.Tests.Loaders;

/// <summary>Sharing, reference counts, call-backs, revival and the batched collection of the loader base.</summary>
public sealed class LoaderLifecycleTests : IDisposable
{
    /// <summary>
    /// The path as callers write it. The loader registers under "UI/Badge.prefab.hx", so the Find
    /// calls below need the longer form.
    /// </summary>
    private const string Badge = "UI/Badge.prefab";
    private readonly HostSandbox _box = new();
    /// <summary>
    /// Grows when a bundle loader is created, not when one is reused, which is how the revival test
    /// shows that nothing was opened again.
    /// </summary>
    private readonly List<string> _newBundleLoaders = new();

    public LoaderLifecycleTests()
    {
        AssetBundleLoader.NewAssetBundleLoaderEvent += _newBundleLoaders.Add;

        // The module's first frame runs the first collection, so the interval counts from here.
        _ = HxResourceModule.Instance;
        _box.Player.Step();
    }

    public void Dispose() => _box.Dispose();

    [Fact]
    public void Loads_of_one_path_share_one_loader_and_count_their_holders()
    {
        var calls = new List<(string Who, bool Ok)>();
        var first = AssetFileLoader.Load(Badge, (ok, _) => calls.Add(("first", ok)));
        var second = AssetFileLoader.Load(Badge, (ok, _) => calls.Add(("second", ok)));

        Assert.Same(first, second);
        Assert.Equal(2, first.RefCount);
        Assert.Equal("UI/Badge.prefab.hx", first.Url);
        Assert.True(_box.StepUntil(() => first.IsCompleted));
        // Each holder gets its own call-back, in the order in which they were added.
        Assert.Equal([("first", true), ("second", true)], calls);
        Assert.True(first.IsSuccess);
        Assert.True(first.FinishUsedTime >= 0);
        Assert.Equal(1f, first.Progress);
    }

    [Fact]
    public void Call_backs_fire_exactly_once_also_when_added_after_completion()
    {
        // Counters instead of flags, so a call-back that fires twice is noticed.
        var early = 0;
        var late = 0;
        var loader = AssetFileLoader.Load(Badge, (ok, _) => early++);
        Assert.True(_box.StepUntil(() => loader.IsCompleted));
        // Extra frames give a repeated call time to show itself.
        _box.Player.RunFrames(3);

        // The loader is already complete, so this call-back and the one added next each fire once,
        // which makes late 2 while early stays at 1.
        var again = AssetFileLoader.Load(Badge, (ok, result) =>
        {
            Assert.True(ok);
            Assert.Same(loader.Asset, result);
            late++;
        });
        loader.AddCallback((_, _) => late++);
        // A null call-back is accepted and ignored, also after completion.
        loader.AddCallback(null);
        _box.Player.RunFrames(3);

        Assert.Same(loader, again);
        Assert.Equal(1, early);
        Assert.Equal(2, late);
    }

    [Fact]
    public void A_loader_released_to_zero_is_revived_with_its_result_before_the_next_collection()
    {
        var loader = AssetFileLoader.Load(Badge, null, LoaderMode.Sync);
        var asset = loader.Asset;
        loader.Release();
        Assert.True(loader.IsReadyDisposed);
        // IsSuccess turns false as soon as the loader is up for disposal, although its asset is
        // still there to be revived.
        Assert.False(loader.IsSuccess);

        var again = AssetFileLoader.Load(Badge, null, LoaderMode.Sync);

        Assert.Same(loader, again);
        Assert.Equal(1, again.RefCount);
        Assert.False(again.IsReadyDisposed);
        Assert.Same(asset, again.Asset);
        Assert.True(again.IsSuccess);
        // Still only the two urls of the first load, so the revived loader kept its bundles and
        // opened none.
        Assert.Equal(["ui/badge.prefab.hx", "ui/common.hx"], _newBundleLoaders);
        Assert.DoesNotContain(again, AbstractResourceLoader.UnUsesLoaders.Keys);

        // Twelve seconds cover two collections. A revived loader left in the waiting list would be
        // disposed here.
        _box.Advance(12f);
        Assert.Same(again, AbstractResourceLoader.Find<AssetFileLoader>("UI/Badge.prefab.hx"));
        Assert.False(asset!.IsDestroyed);
    }

    [Fact]
    public void An_unreferenced_loader_is_disposed_at_the_collection_after_the_interval()
    {
        // The steps below rest on this value: 4.5 seconds stay short of the first collection, 5.5
        // are past it and 10.5 are past the second.
        Assert.Equal(5f, AbstractResourceLoader.GcIntervalTime);
        var loader = AssetFileLoader.Load(Badge, null, LoaderMode.Sync);
        var template = loader.Asset!;
        var disposed = 0;
        loader.DisposeEvent += () => disposed++;
        loader.Release();

        _box.Advance(4.5f);
        Assert.Same(loader, AbstractResourceLoader.Find<AssetFileLoader>("UI/Badge.prefab.hx"));
        Assert.Equal(0, disposed);

        _box.Advance(1f);
        Assert.Equal(1, disposed);
        Assert.Null(AbstractResourceLoader.Find<AssetFileLoader>("UI/Badge.prefab.hx"));

        // Its bundle loader (released by it) goes at the following collection, with the template.
        _box.Advance(5f);
        Assert.Null(AbstractResourceLoader.Find<AssetBundleLoader>("ui/badge.prefab.hx"));
        Assert.True(template.IsDestroyed);
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.name == "ui/badge.prefab.hx");
    }

    [Theory]
    [InlineData(false, 10f)]
    [InlineData(true, 5f)]
    public void The_collection_interval_is_ten_seconds_in_a_release_build_and_five_in_a_debug_build(bool debug, float interval)
    {
        // The interval follows the build type of the sandbox in use, so the constructor's one is
        // replaced before the value is read.
        _box.Dispose();
        using var box = new HostSandbox(debugBuild: debug);

        Assert.Equal(interval, AbstractResourceLoader.GcIntervalTime);
    }

    [Fact]
    public void Releasing_too_often_warns_clamps_the_count_at_zero_and_reports_the_repeat()
    {
        var loader = AssetFileLoader.Load(Badge, null, LoaderMode.Sync);
        loader.Release();
        // The first release is legitimate and brings the count to 0. Clearing the log leaves only
        // what the extra one writes.
        _box.ClearLogs();

        loader.Release();

        // The count went to -1 and was set back to 0, so a later Load starts from 1 rather than
        // from 0.
        Assert.Equal(0, loader.RefCount);
        Assert.Equal(1, _box.Count("[AssetFileLoader]Too many dipose! UI/Badge.prefab.hx, Count: 0"));
        Assert.Equal(1, _box.Count("[Hexcore.AssetFileLoader]RefCount< 0, AssetFileLoader : UI/Badge.prefab.hx, NowRefCount: -1, Will be fix to 0"));
        Assert.Equal(1, _box.Count("[AssetFileLoader]UnUsesLoader exists: UI/Badge.prefab.hx"));
        // The second release finds the loader already waiting and reports it instead of adding it
        // again.
        Assert.Single(AbstractResourceLoader.UnUsesLoaders.Keys, l => ReferenceEquals(l, loader));
    }

    [Fact]
    public void In_a_release_build_extra_releases_are_clamped_quietly()
    {
        _box.Dispose();
        using var box = new HostSandbox(debugBuild: false);
        var loader = AssetFileLoader.Load(Badge, null, LoaderMode.Sync);
        loader.Release();
        loader.Release();

        // The clamp works in both build types; only the messages belong to the debug build.
        Assert.Equal(0, loader.RefCount);
        Assert.Equal(0, box.Count("Too many dipose!"));
        Assert.Equal(0, box.Count("RefCount< 0"));
    }

    [Fact]
    public void Release_with_gc_now_disposes_at_once_and_force_dispose_warns_about_other_holders()
    {
        var bytes = HotBytesLoader.Load("Lua/Init.lua", LoaderMode.Sync);
        Assert.Equal("print('built-in init')", TestContent.Decode(bytes.Bytes!));
        bytes.Release(gcNow: true);
        Assert.Null(AbstractResourceLoader.Find<HotBytesLoader>("Lua/Init.lua"));

        var shared = HotBytesLoader.Load("Lua/Init.lua", LoaderMode.Sync);
        // The returned loader is the same as shared; the call is there to raise the count to 2,
        // which is what makes ForceDispose warn.
        HotBytesLoader.Load("Lua/Init.lua", LoaderMode.Sync);
        shared.ForceDispose();
        Assert.Equal(1, _box.Count("[ForceDisose]Use force dispose to dispose loader, recommend this loader RefCount == 1"));
        // The warning does not hold it back: the loader is gone although a second holder never
        // released it.
        Assert.Null(AbstractResourceLoader.Find<HotBytesLoader>("Lua/Init.lua"));

        // Already gone: a later collection does not dispose it a second time.
        shared.Release();
        shared.Release();
        _box.Advance(6f);
        Assert.Equal(0, _box.Count("No Url"));
    }

    [Fact]
    public void Collect_disposes_unreferenced_loaders_at_once()
    {
        var loader = AssetFileLoader.Load(Badge, null, LoaderMode.Sync);
        loader.Release();

        HxResourceModule.Collect();

        Assert.Null(AbstractResourceLoader.Find<AssetFileLoader>("UI/Badge.prefab.hx"));
        // Narrowed to asset file loaders, since loaders of other kinds that this one gave back may
        // still be waiting.
        Assert.Empty(AbstractResourceLoader.UnUsesLoaders.Keys.OfType<AssetFileLoader>());
    }

    [Theory]
    [InlineData(LoadingLogLevel.None, 0, 0)]
    [InlineData(LoadingLogLevel.ShowTime, 0, 1)]
    [InlineData(LoadingLogLevel.ShowDetail, 1, 1)]
    public void The_loading_log_level_chooses_request_and_load_time_lines(LoadingLogLevel level, int requests, int loadTimes)
    {
        // Set before the load, which writes its lines while it runs. ShowDetail includes the time
        // line of ShowTime, hence one of each.
        HxResourceModule.LogLevel = level;
        AssetFileLoader.Load(Badge, null, LoaderMode.Sync);

        Assert.Equal(requests, _box.Count("[Request] AssetBundle, ui/badge.prefab.hx"));
        Assert.Equal(loadTimes, _box.Count("[Load] AssetFileBridge, UI/Badge.prefab.hx, "));
    }

    [Fact]
    public void An_empty_url_is_reported_by_the_kind_that_was_asked()
    {
        // An empty url still yields a loader, already completed and in error, so callers need no
        // null check.
        var loader = HotBytesLoader.Load("", LoaderMode.Sync);

        Assert.Equal(1, _box.Count("[HotBytesLoader:AutoNew]url为空"));
        Assert.True(loader.IsCompleted);
        Assert.True(loader.IsError);
    }

    [Fact]
    public void A_loader_can_be_waited_on_by_a_task()
    {
        var loader = AssetFileLoader.Load(Badge);
        // A frame count is not negative, so -1 means that the coroutine has not resumed yet.
        var resumed = -1;
        HxResourceModule.Instance.StartCoroutine(Wait());

        Assert.True(_box.StepUntil(() => resumed >= 0));
        Assert.True(loader.IsCompleted);

        System.Collections.IEnumerator Wait()
        {
            // The loader itself is the object yielded, and the coroutine goes on once it has
            // completed.
            yield return loader;
            resumed = Time.frameCount;
        }
    }
}
