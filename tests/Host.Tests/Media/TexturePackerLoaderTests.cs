using Casino.Testing.Host;
using Felt;

namespace Host.Tests.Media;

public sealed class TexturePackerLoaderTests : IDisposable
{
    private readonly HostSandbox _box = new();
    private readonly TexturePackerLoader _loader;
    private readonly string _downloads;

    public TexturePackerLoaderTests()
    {
        var main = new SceneObject("Main");
        DownloadMng.AddTo(main);
        _loader = TexturePackerLoader.AddTo(main);
        _box.Player.Step();
        _downloads = Application.persistentDataPath + "/Resources";
    }

    public void Dispose() => _box.Dispose();

    [Fact]
    public void A_preload_of_three_downloaded_sheets_counts_down_one_at_a_time_and_caches_every_sprite()
    {
        SheetFiles.Write(_downloads, "Slots/a", 2);
        SheetFiles.Write(_downloads, "Slots/b", 3);
        SheetFiles.Write(_downloads, "Slots/c", 1);
        Assert.Same(_loader, TexturePackerLoader.getInstance());

        _loader.preLoadDownloadPackImage(["Slots/a", "Slots/b", "Slots/c"]);

        var seen = new List<int> { _loader.getLoadingPackCount() };
        Assert.True(_box.StepUntil(() =>
        {
            seen.Add(_loader.getLoadingPackCount());
            return _loader.getLoadingPackCount() == 0;
        }));
        var steps = seen.Zip(seen.Skip(1), (before, after) => before - after).ToList();
        Assert.All(steps, step => Assert.InRange(step, 0, 1));
        Assert.Equal([3, 2, 1, 0], seen.Distinct());
        Assert.Equal(["s0", "s1"], _loader.m_pAtlasDic["Slots/a"].Select(s => s.name));
        Assert.Equal(3, _loader.m_pAtlasDic["Slots/b"].Length);
        Assert.Single(_loader.m_pAtlasDic["Slots/c"]);
    }

    [Fact]
    public void A_missing_sheet_in_a_preload_is_counted_down_with_a_warning_and_not_cached()
    {
        SheetFiles.Write(_downloads, "Slots/a", 1);

        _loader.preLoadDownloadPackImage(["Slots/missing", "Slots/a"]);

        Assert.True(_box.StepUntil(() => _loader.getLoadingPackCount() == 0));
        Assert.False(_loader.m_pAtlasDic.ContainsKey("Slots/missing"));
        Assert.True(_loader.m_pAtlasDic.ContainsKey("Slots/a"));
        Assert.Contains(_box.Warnings, w => w.Contains("Slots/missing.tpsheet", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_preload_sets_the_counter_to_zero()
    {
        _loader.loadingImgCount = 5;
        _loader.preLoadDownloadImage([]);
        _box.Player.RunFrames(3);
        Assert.Equal(0, _loader.getLoadingImgCount());
    }

    [Fact]
    public void A_sheet_read_at_once_is_kept_until_the_cache_is_cleared_even_when_the_files_change()
    {
        SheetFiles.Write(_downloads, "Hall/icons", 2);
        _loader.LoadSpritePackFromDownloadPath("Hall/icons");
        var first = _loader.m_pAtlasDic["Hall/icons"];

        SheetFiles.Write(_downloads, "Hall/icons", 4);
        _loader.LoadSpritePackFromDownloadPath("Hall/icons");
        Assert.Same(first, _loader.m_pAtlasDic["Hall/icons"]);

        _loader.DeleteAtlas("Hall/icons");
        _loader.LoadSpritePackFromDownloadPath("Hall/icons");
        Assert.Equal(4, _loader.m_pAtlasDic["Hall/icons"].Length);
    }

    [Fact]
    public void A_sheet_read_at_once_without_its_files_raises_and_caches_nothing()
    {
        Assert.ThrowsAny<IOException>(() => _loader.LoadSpritePackFromDownloadPath("Hall/none"));
        Assert.False(_loader.m_pAtlasDic.ContainsKey("Hall/none"));
    }

    [Fact]
    public void Sheet_sprites_cut_the_rectangles_of_their_lines_with_their_pivots()
    {
        var colours = SheetFiles.Write(_downloads, "Hall/icons", 3);
        _loader.LoadSpritePackFromDownloadPath("Hall/icons");

        var second = _loader.m_pAtlasDic["Hall/icons"][1];
        Assert.Equal(new Rect(16, 0, 16, 16), second.rect);
        Assert.Equal(new Vector2(8, 8), second.pivot);
        Assert.Equal(100f, second.pixelsPerUnit);
        Assert.Equal((Color)colours[1], second.texture.GetPixel(20, 4));
    }

    [Fact]
    public void Borders_recreate_a_cached_sprite_in_place_keeping_its_rectangle_pivot_and_name()
    {
        SheetFiles.Write(_downloads, "Hall/icons", 2);
        _loader.LoadSpritePackFromDownloadPath("Hall/icons");
        var before = _loader.m_pAtlasDic["Hall/icons"][1];
        _box.WritePersistent("Resources/Hall/button.png", SheetFiles.Picture(40, 20, new Color32(200, 10, 10, 255)));
        var single = _loader.LoadSpriteFromDownloadPath("Hall/button")!;

        _loader.setSpriteBorderInPack("Hall/icons", "s1", new Vector4(1, 2, 3, 4));
        _loader.setSpriteBorder("Hall/button", new Vector4(5, 5, 5, 5));
        _loader.setSpriteBorder("Hall/unknown", new Vector4(5, 5, 5, 5));
        _loader.setSpriteBorderInPack("Hall/icons", "unknown", new Vector4(5, 5, 5, 5));

        var after = _loader.m_pAtlasDic["Hall/icons"][1];
        Assert.NotSame(before, after);
        Assert.Equal((before.rect, before.pivot, before.name, before.texture), (after.rect, after.pivot, after.name, after.texture));
        Assert.Equal(new Vector4(1, 2, 3, 4), after.border);
        Assert.Equal(SpriteMeshType.FullRect, after.meshType);
        Assert.Equal(new Vector4(5, 5, 5, 5), _loader.LoadSpriteFromDownloadPath("Hall/button")!.border);
        Assert.NotSame(single, _loader.m_pSpriteDic["Hall/button"]);
        Assert.False(_loader.m_pSpriteDic.ContainsKey("Hall/unknown"));
    }

    [Fact]
    public void A_downloaded_image_is_a_whole_centred_sprite_png_first_then_jpg_and_none_without_a_file()
    {
        _box.WritePersistent("Resources/Loading/pic.png", SheetFiles.Picture(30, 20, new Color32(1, 2, 3, 255)));
        var jpg = new Texture2D(12, 10);
        _box.WritePersistent("Resources/Loading/photo.jpg", jpg.EncodeToJPG());

        var png = _loader.LoadSpriteFromDownloadPath("Loading/pic")!;
        Assert.Equal((new Rect(0, 0, 30, 20), new Vector2(15, 10)), (png.rect, png.pivot));
        Assert.Equal(new Rect(0, 0, 12, 10), _loader.LoadSpriteFromDownloadPath("Loading/photo")!.rect);
        Assert.Null(_loader.LoadSpriteFromDownloadPath("Loading/none"));
        Assert.False(_loader.m_pSpriteDic.ContainsKey("Loading/none"));
        Assert.Same(png, _loader.LoadSpriteFromDownloadPath("Loading/pic"));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("Slots/../../x")]
    public void A_download_path_that_leaves_the_folder_loads_nothing(string path)
    {
        File.WriteAllBytes(Path.Combine(Application.persistentDataPath, "secret.png"), SheetFiles.Picture(4, 4, new Color32(9, 9, 9, 255)));

        Assert.Null(_loader.LoadSpriteFromDownloadPath(path));
        Assert.Contains(_box.Warnings, w => w.Contains("must stay inside the download folder", StringComparison.Ordinal));
    }

    [Fact]
    public void An_atlas_that_was_never_loaded_lists_no_sprites_and_is_not_loaded()
    {
        var table = _loader.GetSpriteInAtlas("Hall/icons");
        Assert.Equal(0, table.Length);
        Assert.Empty(_loader.m_pAtlasDic);
    }
}
