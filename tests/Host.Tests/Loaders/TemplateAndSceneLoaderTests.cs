/*
 * Covers the loaders that build on an asset file or scene bundle: StaticAssetLoader with one
 * shared copy per path, InstanceAssetLoader with a copy per call, TemplateLoader for built-in
 * resources, and SceneLoader. The first two hold a reference on an AssetFileLoader and give it
 * back when they are collected. The tests therefore check both the live copies and the loaders
 * beneath them, after stepping frames or advancing past a collection. The constructor runs the
 * module's first frame, so the collection interval counts from there.
 */
using Casino.Testing.Host;
using Felt;
using Hexcore;

namespace Host.Tests.Loaders;

/// <summary>Live copies of templates, and scenes from scene bundles.</summary>
public sealed class TemplateAndSceneLoaderTests : IDisposable
{
    private readonly HostSandbox _box = new();

    public TemplateAndSceneLoaderTests()
    {
        _ = HxResourceModule.Instance;
        _box.Player.Step();
    }

    public void Dispose() => _box.Dispose();

    [Fact]
    public void A_static_asset_loader_shares_one_live_copy_per_path_and_destroys_it_when_collected()
    {
        var first = StaticAssetLoader.Load("UI/Badge.prefab");
        var second = StaticAssetLoader.Load("UI/Badge.prefab");
        Assert.True(_box.StepUntil(() => first.IsCompleted));

        Assert.Same(first, second);
        var copy = Assert.IsType<SceneObject>(first.TheAsset);
        Assert.True(copy.activeInHierarchy);
        Assert.Equal("built-in", copy.GetComponent<Caption>()!.text);

        // Two loads gave two references, so both releases are needed before the single collection
        // within 6 seconds can destroy the copy.
        first.Release();
        second.Release();
        _box.Advance(6f);
        Assert.True(copy.IsDestroyed);
    }

    [Theory]
    [InlineData(LoaderMode.Sync)]
    [InlineData(LoaderMode.Async)]
    public void Loaders_built_on_an_asset_file_finish_in_the_frame_it_does_and_at_once_when_it_is_at_hand(LoaderMode mode)
    {
        var frames = new Dictionary<string, int>(StringComparer.Ordinal);
        // Loaded first, so that the static and instance loaders join this asset file loader rather
        // than start one of their own. Each call-back notes its frame, and a failure notes -1,
        // which can't match.
        AssetFileLoader.Load("UI/Badge.prefab", (_, _) => frames["file"] = Time.frameCount, mode);
        var shared = StaticAssetLoader.Load("UI/Badge.prefab", (ok, _) => frames["static"] = ok ? Time.frameCount : -1, mode);
        // Takes no mode: it finishes along with the asset file, whether that is already loaded or
        // still on its way.
        InstanceAssetLoader.Load("UI/Badge.prefab", (ok, _, _) => frames["instance"] = ok ? Time.frameCount : -1);
        Assert.True(_box.StepUntil(() => frames.Count == 3));

        Assert.Equal(frames["file"], frames["static"]);
        Assert.Equal(frames["file"], frames["instance"]);
        if (mode == LoaderMode.Sync)
        {
            // In Sync mode all three call-backs ran inside their Load calls, so no frame has
            // passed since.
            Assert.Equal(Time.frameCount, frames["file"]);
        }

        // A new loader over an asset file that is already loaded has its copy before Load returns.
        shared.Release(true);
        var now = new List<string>();
        var again = StaticAssetLoader.Load("UI/Badge.prefab", (ok, _) => now.Add("static " + ok));
        InstanceAssetLoader.Load("UI/Badge.prefab", (ok, _, _) => now.Add("instance " + ok));
        Assert.NotSame(shared, again);
        Assert.Equal(["static True", "instance True"], now);
    }

    [Fact]
    public void An_empty_static_asset_path_is_reported()
    {
        // An empty path gives a loader in error and a log line, not an exception.
        var loader = StaticAssetLoader.Load("", null, LoaderMode.Sync);

        Assert.True(loader.IsError);
        Assert.Equal(1, _box.Count("StaticAssetLoader 空资源路径!"));
    }

    [Fact]
    public void Each_instance_asset_load_gets_its_own_copy_and_its_arguments_back()
    {
        var seen = new List<(bool Ok, SceneObject? Copy, object?[] Args)>();
        // The trailing values are handed back to the call-back untouched, so a caller can tell its
        // loads apart without a closure.
        var a = InstanceAssetLoader.Load("UI/Medal.prefab", (ok, copy, args) => seen.Add((ok, copy, args)), "slot", 7);
        var b = InstanceAssetLoader.Load("UI/Medal.prefab", (ok, copy, args) => seen.Add((ok, copy, args)));
        Assert.True(_box.StepUntil(() => a.IsCompleted && b.IsCompleted));

        Assert.NotSame(a, b);
        Assert.NotSame(a.InstanceAsset, b.InstanceAsset);
        Assert.Equal(2, seen.Count);
        Assert.All(seen, s => Assert.True(s.Ok));
        // Picked by its copy and not by position, so the order in which the two finish doesn't
        // matter.
        Assert.Equal(new object?[] { "slot", 7 }, seen.Single(s => s.Copy == a.InstanceAsset).Args);

        // Both copies come from one shared asset file loader, which each gives back when collected.
        var assetFile = AbstractResourceLoader.Find<AssetFileLoader>("UI/Medal.prefab.hx")!;
        Assert.Equal(2, assetFile.RefCount);
        var copyA = a.InstanceAsset!;
        a.Release();
        // One collection disposes a, which destroys its copy and drops the shared file loader from
        // 2 references to 1. The other copy stays alive.
        _box.Advance(6f);
        Assert.True(copyA.IsDestroyed);
        Assert.False(b.InstanceAsset!.IsDestroyed);
        Assert.Equal(1, assetFile.RefCount);
    }

    [Fact]
    public void A_failed_instance_load_is_reported_and_preload_reports_success()
    {
        var failed = new List<bool>();
        var missing = InstanceAssetLoader.Load("UI/Missing.prefab", (ok, copy, _) => failed.Add(ok));
        var preloaded = new List<bool>();
        // Preload is followed through its call-back alone, hence the wait on the list's count
        // below.
        InstanceAssetLoader.Preload("UI/Solo.prefab", preloaded.Add);
        Assert.True(_box.StepUntil(() => missing.IsCompleted && preloaded.Count > 0));

        Assert.Equal([false], failed);
        Assert.Null(missing.InstanceAsset);
        Assert.Equal(1, _box.Count("[InstanceAssetLoader]Error on assetfilebridge loaded... UI/Missing.prefab"));
        Assert.Equal([true], preloaded);
    }

    [Fact]
    public void The_template_loader_copies_a_built_in_template()
    {
        var copy = TemplateLoader.load("UI/Tip");

        Assert.NotNull(copy);
        Assert.Equal("from resources", copy!.GetComponent<Caption>()!.text);
        // Every call makes a new copy, and an unknown path gives null instead of an error.
        Assert.NotSame(copy, TemplateLoader.load("UI/Tip"));
        Assert.Null(TemplateLoader.load("UI/Nothing"));
    }

    [Theory]
    [InlineData(LoaderMode.Async)]
    [InlineData(LoaderMode.Sync)]
    public void A_scene_bundle_loads_its_scene_additively_and_the_next_scene_unloads_it(LoaderMode mode)
    {
        var results = new List<string>();
        var hall = SceneLoader.Load("Scenes/Hall", ok => results.Add("hall " + ok), mode);
        // Completion of the loader and arrival of the scene's objects are waited for separately,
        // since the scene may come in later.
        Assert.True(_box.StepUntil(() => hall.IsCompleted && SceneObject.Find("HallRoot") is not null));

        Assert.Equal(["hall True"], results);
        Assert.Equal("Hall", hall.SceneName);
        // The latest scene loader is remembered statically, which is how the next load knows which
        // scene to replace.
        Assert.Same(hall, SceneLoader.preSceneLoader);
        Assert.NotNull(SceneManager.GetSceneByName("Hall"));

        var lobby = SceneLoader.Load("Scenes/Lobby", ok => results.Add("lobby " + ok), mode);
        Assert.True(_box.StepUntil(() => lobby.IsCompleted && SceneObject.Find("LobbyRoot") is not null));
        // One more frame for the unloading of the previous scene to take effect.
        _box.Player.Step();

        Assert.Equal(["hall True", "lobby True"], results);
        Assert.Null(SceneManager.GetSceneByName("Hall"));
        Assert.Null(SceneObject.Find("HallRoot"));
        Assert.NotNull(SceneManager.GetSceneByName("Lobby"));
    }

    [Fact]
    public void A_released_scene_loader_frees_its_bundle_at_once_and_unloads_its_scene_when_collected()
    {
        var hall = SceneLoader.Load("Scenes/Hall", null, LoaderMode.Sync);
        Assert.True(_box.StepUntil(() => SceneObject.Find("HallRoot") is not null));

        hall.Release();
        // Checked without stepping: the scene loader gives up its asset file during Release and
        // does not leave it to a collection.
        Assert.Null(AbstractResourceLoader.Find<AssetFileLoader>("Scenes/Hall.hx"));

        // The scene itself stays until the scene loader is collected; 12 seconds cover two
        // collections.
        _box.Advance(12f);
        Assert.Null(SceneManager.GetSceneByName("Hall"));
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.name == "scenes/hall.hx");
    }

    [Fact]
    public void A_missing_scene_bundle_fails_the_scene_loader()
    {
        var results = new List<bool>();
        var loader = SceneLoader.Load("Scenes/Nowhere", results.Add, LoaderMode.Sync);

        Assert.True(_box.StepUntil(() => loader.IsCompleted));
        Assert.Equal([false], results);
        // The message carries the scene path as it was passed in, without the ".hx" ending.
        Assert.Equal(1, _box.Count("[SceneLoader]Load SceneLoader Failed(Error) when Finished: Scenes/Nowhere"));
    }
}
