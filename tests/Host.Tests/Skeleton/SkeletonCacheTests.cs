using Casino.Testing.Host;
using Felt;
using Felt.Spine;
using Hexcore.UI;

namespace Host.Tests.Skeleton;

public sealed class SkeletonCacheTests : IDisposable
{
    private readonly HostSandbox _box;
    private readonly SkeletonCacheManager _cache;
    private readonly string _folder;

    public SkeletonCacheTests()
    {
        _box = new HostSandbox(extraEntries: SkeletonFiles.BuiltIn("spine/builtin"));
        var holder = new SceneObject("Managers");
        holder.AddComponent<DownloadMng>();
        holder.AddComponent<DownloadMngForGame>();
        _cache = SkeletonCacheManager.AddTo(holder);
        _box.Player.Step();
        _folder = DownloadMng.getInstance()!.GetLocalPath();
    }

    public void Dispose() => _box.Dispose();

    [Fact]
    public void The_static_accessors_find_the_one_instance()
    {
        Assert.Same(_cache, SkeletonCacheManager.getInstance());
        Assert.Same(_cache.sceneObject, SkeletonCacheManager.m_pMainObject);
    }

    [Fact]
    public void A_built_in_skeleton_is_built_once_and_each_request_gets_a_new_renderer_object()
    {
        var material = new Material(Shader.Find("Spine/Skeleton")!);
        _cache.defaultMaterial = material;

        var first = _cache.NewSkeletonAnimationWithData("spine/builtin", true);
        var second = _cache.NewSkeletonAnimationWithData("spine/builtin", false);

        Assert.True(_cache.hasCache("spine/builtin"));
        Assert.Same(first.skeletonDataAsset, second.skeletonDataAsset);
        Assert.NotSame(first.sceneObject, second.sceneObject);
        Assert.Equal("spine", first.sceneObject.name);
        Assert.Null(first.transform.parent);
        Assert.False(first.raycastTarget);
        Assert.Equal(1f, first.timeScale);
        Assert.Same(material, first.material);
        Assert.True(first.IsValid);
        Assert.Equal(0.08f, ((RegionAttachment)first.Skeleton!.FindSlot("coin")!.Attachment!).Width, 4);
    }

    [Theory]
    [InlineData(false, "")]
    [InlineData(true, "/Resources")]
    public void Downloaded_skeletons_come_from_the_managers_folder_and_are_cached_as_given(bool isGame, string under)
    {
        var folder = (isGame ? DownloadMngForGame.getInstance()!.GetLocalPath() : _folder) + under;
        SkeletonFiles.Write(folder, "win/coin");

        var data = _cache.loadDownloadSpineData("win/coin", isGame);

        Assert.Same(data, _cache.m_pSkeletonDataDic["win/coin"]);
        Assert.NotNull(data.FindAnimation("spin"));
        var renderer = _cache.NewSkeletonAnimationWithDataFromNet("win/coin", true, isGame);
        Assert.Same(data, renderer.skeletonDataAsset);
    }

    [Fact]
    public void Loading_a_cached_path_again_raises_and_keeps_the_entry()
    {
        SkeletonFiles.Write(_folder, "coin");
        var data = _cache.loadDownloadSpineData("coin", false);

        Assert.Throws<ArgumentException>(() => _cache.loadDownloadSpineData("coin", false));
        Assert.Same(data, _cache.m_pSkeletonDataDic["coin"]);
    }

    [Theory]
    [InlineData(true, false, ".png")]
    [InlineData(false, true, ".atlas.txt")]
    public void A_missing_file_raises_the_file_error_and_caches_nothing(bool atlas, bool png, string missing)
    {
        SkeletonFiles.Write(_folder, "coin", atlas: atlas, png: png);

        var ex = Assert.Throws<FileNotFoundException>(() => _cache.loadDownloadSpineData("coin", false));

        Assert.EndsWith("coin" + missing, ex.FileName!.Replace('\\', '/'), StringComparison.Ordinal);
        Assert.False(_cache.hasCache("coin"));
    }

    [Fact]
    public void Data_the_runtime_refuses_raises_an_error_naming_the_file_and_is_not_cached()
    {
        SkeletonFiles.Write(_folder, "broken", json: SkeletonFiles.Faulty);

        var ex = Assert.Throws<SpineDataException>(() => _cache.NewSkeletonAnimationWithDataFromNet("broken", true, false));

        Assert.Contains("broken.json: ", ex.Message, StringComparison.Ordinal);
        Assert.Contains("point 9, but the mesh has 3 points", ex.Message, StringComparison.Ordinal);
        Assert.False(_cache.hasCache("broken"));
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("win", "big/win,win/coin")]
    [InlineData("coin", "win/coin")]
    public void Clearing_keeps_only_the_entries_whose_key_contains_the_text(string? ignorePath, string kept)
    {
        foreach (var path in new[] { "big/win", "win/coin", "lobby/chip" })
        {
            SkeletonFiles.Write(_folder, path);
            _cache.loadDownloadSpineData(path, false);
        }

        _cache.clearCache(ignorePath);

        Assert.Equal(kept, string.Join(',', _cache.m_pSkeletonDataDic.Keys.Order(StringComparer.Ordinal)));
    }

    [Fact]
    public void A_batch_counts_every_path_down_and_caches_only_the_good_ones()
    {
        SkeletonFiles.Write(_folder, "good");
        SkeletonFiles.Write(_folder, "nopicture", png: false);
        SkeletonFiles.Write(_folder, "broken", json: SkeletonFiles.Faulty);
        SkeletonFiles.Write(_folder, "good2");

        _cache.preloadDownloadSpineData(["good", "ghost", "nopicture", "broken", "good2"]);

        Assert.Equal(5, _cache.getLoadingDataCount());
        Assert.True(_box.StepUntil(() => _cache.getLoadingDataCount() == 0));
        Assert.Equal("good,good2", string.Join(',', _cache.m_pSkeletonDataDic.Keys.Order(StringComparer.Ordinal)));
        Assert.Equal(1, _box.Count("ghost.atlas.txt"));
        Assert.Equal(1, _box.Count("load image failed: "));
        Assert.Contains(_box.Errors, e => e.Contains("broken.json", StringComparison.Ordinal) && e.Contains("point 9", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_batch_sets_the_counter_to_zero_and_ends_at_once()
    {
        _cache.loadingDataCount = 3;

        _cache.preloadDownloadSpineData([]);

        Assert.Equal(0, _cache.getLoadingDataCount());
    }

    [Fact]
    public void The_queue_appends_while_it_runs_and_loads_a_path_given_twice_once()
    {
        SkeletonFiles.Write(_folder, "a");
        SkeletonFiles.Write(_folder, "b");

        _cache.slowLoadDownloadSpineData(["a", "a"]);
        Assert.True(_cache.isSlowLoading);
        _cache.slowLoadDownloadSpineData(["b"]);
        Assert.Equal(["a", "a", "b"], _cache.slowLoadPaths);

        Assert.True(_box.StepUntil(() => !_cache.isSlowLoading));
        Assert.Empty(_cache.slowLoadPaths);
        Assert.True(_cache.hasCache("a") && _cache.hasCache("b"));
        Assert.Empty(_box.Errors);
    }

    [Fact]
    public void After_a_failed_load_the_second_occurrence_tries_again_and_the_queue_keeps_working()
    {
        _cache.slowLoadDownloadSpineData(["ghost", "ghost"]);
        Assert.True(_box.StepUntil(() => !_cache.isSlowLoading));
        Assert.Equal(2, _box.Count("ghost.atlas.txt"));

        SkeletonFiles.Write(_folder, "ghost");
        _cache.slowLoadDownloadSpineData(["ghost"]);
        Assert.True(_box.StepUntil(() => !_cache.isSlowLoading));
        Assert.True(_cache.hasCache("ghost"));
    }

    [Fact]
    public void The_batch_and_the_queue_loading_one_path_together_both_finish_with_one_entry()
    {
        SkeletonFiles.Write(_folder, "shared");

        _cache.preloadDownloadSpineData(["shared"]);
        _cache.slowLoadDownloadSpineData(["shared"]);

        Assert.True(_box.StepUntil(() => _cache.getLoadingDataCount() == 0 && !_cache.isSlowLoading));
        Assert.True(_cache.hasCache("shared"));
        Assert.Empty(_box.Errors);
    }

    [Fact]
    public void Paths_already_cached_are_not_queued()
    {
        SkeletonFiles.Write(_folder, "a");
        _cache.loadDownloadSpineData("a", false);

        _cache.slowLoadDownloadSpineData(["a"]);

        Assert.Empty(_cache.slowLoadPaths);
        Assert.False(_cache.isSlowLoading);
    }

    [Fact]
    public void The_window_modules_hook_gives_a_skeleton_renderer_the_skeleton_shader()
    {
        var bare = _cache.NewSkeletonAnimationWithData("spine/builtin", true);
        var other = _cache.NewSkeletonAnimationWithData("spine/builtin", true);
        other.material = new Material(Shader.Find("UI/Default")!) { color = Color.red };

        UIModule.Instance.SetSpineShader(bare);
        UIModule.Instance.SetSpineShader(other);
        UIModule.Instance.SetSpineShader(null);

        Assert.Equal("Spine/Skeleton", bare.material!.shader.name);
        Assert.Equal("Spine/Skeleton", other.material!.shader.name);
        Assert.Equal(Color.red, other.material.color);
    }
}
