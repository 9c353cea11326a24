/*
 * Exercises loading assets out of asset bundles through AssetFileLoader and the AssetBundleLoader
 * beneath it, inside a sandboxed host. xUnit builds a new instance for each test, so the
 * constructor brings up the resource module every time and Dispose tears the sandbox down. A
 * typical test issues a load, steps the player until the loader reports completion, then checks
 * the asset, the loaders still registered and the bundles still open. Time-based tests release
 * their loaders and advance the sandbox clock past several collections. Two tests swap in a
 * sandbox of their own, because they need another configuration or other package content.
 */
using Casino.Testing.Host;
using Felt;
using Hexcore;

namespace Host.Tests.Loaders;

/// <summary>Bundles, their dependencies and the assets taken out of them.</summary>
public sealed class BundleLoaderTests : IDisposable
{
    private readonly HostSandbox _box = new();
    /// <summary>
    /// Urls of newly created bundle loaders, in lower case and in order of creation. Repeats are
    /// kept, so a count of 1 proves that a bundle was requested once.
    /// </summary>
    private readonly List<string> _newBundleLoaders = new();

    public BundleLoaderTests()
    {
        // Subscribed before a test can load anything, so the list also holds the first bundle
        // loader created.
        AssetBundleLoader.NewAssetBundleLoaderEvent += _newBundleLoaders.Add;
        _ = HxResourceModule.Instance;
        _box.Player.Step();
    }

    public void Dispose() => _box.Dispose();

    /// <summary>
    /// Only Sync with Sync is finished when Load returns. With a Sync loader and an Async parser,
    /// for example, the bundle still needs frames to open, so IsCompleted is false at first.
    /// </summary>
    [Theory]
    [InlineData(LoaderMode.Sync, CAssetBundleParserMode.Sync)]
    [InlineData(LoaderMode.Async, CAssetBundleParserMode.Sync)]
    [InlineData(LoaderMode.Async, CAssetBundleParserMode.Async)]
    [InlineData(LoaderMode.Sync, CAssetBundleParserMode.Async)]
    public void A_template_comes_out_of_its_bundle_in_every_mode(LoaderMode mode, CAssetBundleParserMode parserMode)
    {
        // Set before Load, because a synchronous load parses the bundle inside that call.
        HxAssetBundleParser.Mode = parserMode;
        object? received = null;
        // A failure stores a string, so the type check below can tell it from a call-back that
        // never came, which leaves null.
        var loader = AssetFileLoader.Load("UI/Badge.prefab", (ok, result) => received = ok ? result : "failed", mode);
        Assert.Equal(mode == LoaderMode.Sync && parserMode == CAssetBundleParserMode.Sync, loader.IsCompleted);

        Assert.True(_box.StepUntil(() => loader.IsCompleted));
        var template = Assert.IsType<SceneObject>(received);
        Assert.Same(loader.Asset, template);
        Assert.Equal("built-in", template.GetComponent<Caption>()!.text);
        Assert.EndsWith("~UI/Badge.prefab.hx", template.name, StringComparison.Ordinal);
        Assert.True(loader.IsLoadAssetBundle);
        Assert.Empty(_box.Errors);
    }

    [Fact]
    public void A_downloaded_bundle_shadows_the_built_in_one()
    {
        // Same path and bundle name as the packaged one. Only the caption tells them apart:
        // "downloaded" here, "built-in" in the package.
        _box.WritePersistent(
            "Bundles/Android/ui/badge.prefab.hx",
            TestContent.TemplateBundle("ui/badge.prefab.hx", "Badge.prefab", "Badge", "downloaded", "ui/common.hx"));

        var loader = AssetFileLoader.Load("UI/Badge.prefab", null, LoaderMode.Sync);

        Assert.Equal("downloaded", ((SceneObject)loader.Asset!).GetComponent<Caption>()!.text);
    }

    [Fact]
    public void A_dependency_shared_by_two_bundles_is_loaded_once_and_released_when_both_are_gone()
    {
        var badge = AssetFileLoader.Load("UI/Badge.prefab");
        var medal = AssetFileLoader.Load("UI/Medal.prefab");
        Assert.True(_box.StepUntil(() => badge.IsCompleted && medal.IsCompleted));

        Assert.Equal(1, _newBundleLoaders.Count(p => p == "ui/common.hx"));
        var common = AbstractResourceLoader.Find<AssetBundleLoader>("ui/common.hx")!;
        // One reference from each of the two bundle loaders that depend on it, not from the asset
        // loaders.
        Assert.Equal(2, common.RefCount);
        Assert.NotNull(common.Bundle);

        badge.Release();
        // Release works down a chain, one collection per level: asset loader, bundle loader, then
        // dependency. At 5 seconds each that takes 15, so 16 is enough for all three.
        _box.Advance(16f);
        Assert.Equal(1, common.RefCount);
        Assert.Same(common, AbstractResourceLoader.Find<AssetBundleLoader>("ui/common.hx"));

        medal.Release();
        _box.Advance(16f);
        Assert.Null(AbstractResourceLoader.Find<AssetBundleLoader>("ui/common.hx"));
        Assert.Equal(["android"], AssetBundle.GetAllLoadedAssetBundles().Select(b => b.name));
    }

    [Fact]
    public void A_bundle_the_manifest_does_not_list_loads_alone()
    {
        // With no manifest entry there are no dependencies to look up, so the list below holds
        // this bundle's url alone.
        var loader = AssetFileLoader.Load("UI/Solo.prefab", null, LoaderMode.Sync);

        Assert.True(loader.IsSuccess);
        Assert.Equal(["ui/solo.prefab.hx"], _newBundleLoaders);
    }

    [Fact]
    public void A_missing_bundle_fails_the_asset_with_the_bundle_bytes_error_and_leaves_nothing_behind()
    {
        // A list rather than a single value, so that a second call-back would show.
        var results = new List<(bool Ok, object? Result)>();
        var failedBundles = new List<AssetBundleLoader>();
        AssetBundleLoader.AssetBundlerLoaderErrorEvent += failedBundles.Add;
        var loader = AssetFileLoader.Load("UI/Missing.prefab", (ok, result) => results.Add((ok, result)));

        Assert.True(_box.StepUntil(() => loader.IsCompleted));
        Assert.Equal([(false, (object?)null)], results);
        Assert.True(loader.IsError);
        Assert.Null(loader.Asset);
        // Each layer reports once under its own key: the bundle url in lower case, the asset url
        // in the caller's casing.
        Assert.Equal(1, _box.Count("[AssetBundleLoader]Error Load Bytes AssetBundle: ui/missing.prefab.hx"));
        Assert.Equal(1, _box.Count("[AssetFileLoader]Load BundleLoader Failed(Error) when Finished: UI/Missing.prefab.hx"));
        Assert.Equal(["ui/missing.prefab.hx"], failedBundles.Select(b => b.Url));

        // A failed loader keeps its reference until it is released. Eleven seconds span two
        // collections, enough to clear the asset, bundle and bytes loaders.
        loader.Release();
        _box.Advance(11f);
        Assert.Null(AbstractResourceLoader.Find<AssetFileLoader>("UI/Missing.prefab.hx"));
        Assert.Null(AbstractResourceLoader.Find<AssetBundleLoader>("ui/missing.prefab.hx"));
        Assert.Null(AbstractResourceLoader.Find<HotBytesLoader>("Bundles/Android/ui/missing.prefab.hx"));
        Assert.Empty(AbstractResourceLoader.UnUsesLoaders);
    }

    [Fact]
    public void A_loader_released_before_it_finished_finishes_with_false_and_frees_its_bundle()
    {
        var results = new List<bool>();
        var loader = AssetFileLoader.Load("UI/Badge.prefab", (ok, _) => results.Add(ok));
        // Fetched now because Find returns null after the collection below, and the test must
        // still watch this loader finish.
        var bundleLoader = AbstractResourceLoader.Find<AssetBundleLoader>("ui/badge.prefab.hx")!;
        loader.Release();
        _box.Player.Step();

        Assert.True(loader.IsCompleted);
        Assert.Equal([false], results);
        Assert.Null(loader.ResultObject);
        Assert.False(loader.IsSuccess);

        // Both are disposed while the bundle is still on its way; when it arrives it must not stay open.
        Assert.False(bundleLoader.IsCompleted);
        HxResourceModule.Collect();
        Assert.Null(AbstractResourceLoader.Find<AssetBundleLoader>("ui/badge.prefab.hx"));
        Assert.True(_box.StepUntil(() => bundleLoader.IsCompleted));
        Assert.False(bundleLoader.IsSuccess);
        _box.Advance(21f);
        Assert.Empty(AbstractResourceLoader.UnUsesLoaders);
        Assert.Equal(["android"], AssetBundle.GetAllLoadedAssetBundles().Select(b => b.name));

        // The bundle's name is free again: a new load opens it.
        var again = AssetFileLoader.Load("UI/Badge.prefab", null, LoaderMode.Sync);
        Assert.True(again.IsSuccess);
        Assert.NotSame(loader, again);
    }

    [Fact]
    public void Asset_paths_differing_in_case_share_one_bundle_loader_but_not_the_asset_loader()
    {
        // The asset loader's key keeps the caller's casing while the bundle url is lowered. Two
        // asset loaders therefore hold "ui/badge.prefab.hx", which gives the count of 2.
        var upper = AssetFileLoader.Load("UI/Badge.prefab", null, LoaderMode.Sync);
        var lower = AssetFileLoader.Load("ui/badge.prefab", null, LoaderMode.Sync);

        Assert.NotSame(upper, lower);
        Assert.True(upper.IsSuccess && lower.IsSuccess);
        var bundle = AbstractResourceLoader.Find<AssetBundleLoader>("ui/badge.prefab.hx")!;
        Assert.Equal(2, bundle.RefCount);
        Assert.Equal(1, _newBundleLoaders.Count(p => p == "ui/badge.prefab.hx"));
        Assert.Equal("ui/badge.prefab.hx", bundle.RelativeResourceUrl);
    }

    [Fact]
    public void Bundle_bytes_pass_through_the_filter_before_the_bundle_opens()
    {
        var real = TestContent.StandardEntries()["assets/Bundles/Android/ui/solo.prefab.hx"];
        // XOR with the same value twice restores a byte (0x00 becomes 0x5A, then 0x00 again), so
        // this copy opens only if the filter has run on it.
        _box.WritePersistent("Bundles/Android/ui/solo.prefab.hx", real.Select(b => (byte)(b ^ 0x5A)).ToArray());
        var filtered = new List<string>();
        HxAssetBundleParser.BundleBytesFilter = (path, bytes) =>
        {
            filtered.Add(path);
            return bytes.Select(b => (byte)(b ^ 0x5A)).ToArray();
        };

        var loader = AssetFileLoader.Load("UI/Solo.prefab", null, LoaderMode.Sync);

        Assert.True(loader.IsSuccess);
        // The filter receives the lower-case bundle url, not a file path, and runs once for the
        // bundle.
        Assert.Equal(["ui/solo.prefab.hx"], filtered);
    }

    [Fact]
    public void A_bundle_loader_reports_its_bundle_and_destroys_the_assets_pushed_to_it()
    {
        var bundleLoader = AssetBundleLoader.Load("UI/Solo.prefab.hx", null, LoaderMode.Sync);
        // Taken straight from the bundle, so the loader learns of this asset only through
        // PushLoadedAsset.
        var template = bundleLoader.Bundle!.LoadAsset<SceneObject>("solo.prefab")!;
        bundleLoader.PushLoadedAsset(template);

        bundleLoader.Release(gcNow: true);

        Assert.True(template.IsDestroyed);
        // Disposal may either clear the property or leave a destroyed bundle in it; both count as
        // closed.
        Assert.True(bundleLoader.Bundle is null || bundleLoader.Bundle.IsDestroyed);
    }

    [Fact]
    public void With_bundles_switched_off_assets_come_from_the_built_in_resources()
    {
        // The constructor's sandbox has to go before another one starts. Dispose runs again after
        // the test, so HostSandbox must accept a second call.
        _box.Dispose();
        using var box = new HostSandbox(appConfigs: "IsLoadAssetBundle = 0\n");

        var text = AssetFileLoader.Load("Config/Tip", null, LoaderMode.Sync);
        Assert.False(text.IsLoadAssetBundle);
        var tip = Assert.IsType<TextAsset>(text.Asset);
        Assert.Equal("a built-in tip", tip.text);

        var missing = AssetFileLoader.Load("Config/Nothing", null, LoaderMode.Sync);
        Assert.True(missing.IsError);
        Assert.Equal(1, box.Count("Asset is NULL(from Resources Folder): Config/Nothing.hx"));

        text.Release(gcNow: true);
        // Releasing at once destroys the asset too, without waiting for a collection.
        Assert.True(tip.IsDestroyed);
    }

    [Fact]
    public void Without_the_platform_manifest_a_bundle_load_fails_the_assertion_and_can_be_tried_again()
    {
        _box.Dispose();
        var entries = TestContent.StandardEntries();
        // Three bytes that are no bundle take the place of the packaged manifest.
        using var box = new HostSandbox(extraEntries: new Dictionary<string, byte[]> { ["assets/Bundles/Android/Android"] = [1, 2, 3] });

        Assert.Throws<AssertionException>(() => AssetBundleLoader.Load("ui/solo.prefab.hx"));
        // The failed attempt must not stay registered, or the next Load of this url would get it
        // back.
        Assert.Null(AbstractResourceLoader.Find<AssetBundleLoader>("ui/solo.prefab.hx"));

        // The persistent folder shadows the package, so the retry reads a good manifest. It
        // succeeds only because the first failure is not remembered.
        box.WritePersistent("Bundles/Android/Android", entries["assets/Bundles/Android/Android"]);
        Assert.True(AssetBundleLoader.Load("ui/solo.prefab.hx", null, LoaderMode.Sync).IsSuccess);
    }
}
