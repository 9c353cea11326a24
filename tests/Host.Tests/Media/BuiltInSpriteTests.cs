using Casino.Testing.Host;
using Felt;
using Hexcore;

namespace Host.Tests.Media;

/// <summary>Sprites of the built-in resources: the two caches, the preloads and the three reference-counted loaders.</summary>
public sealed class BuiltInSpriteTests : IDisposable
{
    private readonly HostSandbox _box = new(appConfigs: "IsLoadAssetBundle = 0\n", extraEntries: new Dictionary<string, byte[]>
    {
        ["resources/Icons/star.png"] = SheetFiles.Picture(24, 20, new Color32(250, 200, 10, 255)),
        ["resources/Icons/moon.png"] = SheetFiles.Picture(10, 10, new Color32(10, 20, 200, 255)),
        ["resources/Icons/reels.png"] = SheetFiles.Picture(40, 20, new Color32(200, 30, 40, 255)),
        ["resources/Icons/reels.sheet.json"] = System.Text.Encoding.UTF8.GetBytes(
            """{ "sprites": [ { "name": "bell", "rect": [0, 0, 20, 20] }, { "name": "bar", "rect": [20, 0, 20, 20] } ] }"""),
    });

    private readonly TexturePackerLoader _loader;

    public BuiltInSpriteTests()
    {
        var main = new SceneObject("Main");
        DownloadMng.AddTo(main);
        _loader = TexturePackerLoader.AddTo(main);
        _box.Player.Step();
    }

    public void Dispose() => _box.Dispose();

    [Fact]
    public void A_built_in_sprite_is_cached_and_shared_with_the_download_lookup_of_the_same_path()
    {
        var star = _loader.LoadSprite("Icons/star")!;

        Assert.Equal(new Rect(0, 0, 24, 20), star.rect);
        Assert.Same(star, _loader.LoadSpriteFromDownloadPath("Icons/star"));
        Assert.Null(_loader.LoadSprite("Icons/none"));
        Assert.False(_loader.m_pSpriteDic.ContainsKey("Icons/none"));
    }

    [Fact]
    public void An_atlas_without_sprites_is_cached_empty_and_a_cached_atlas_is_not_loaded_again()
    {
        _loader.PreloadAtlas("Icons/none");
        Assert.Empty(_loader.m_pAtlasDic["Icons/none"]);

        Assert.Equal(new Rect(20, 0, 20, 20), _loader.LoadAtlasSprite("Icons/reels", "bar")!.rect);
        var cached = _loader.m_pAtlasDic["Icons/reels"];
        Assert.Null(_loader.LoadAtlasSprite("Icons/reels", "seven"));
        Assert.Same(cached, _loader.m_pAtlasDic["Icons/reels"]);
        var names = _loader.GetSpriteInAtlas("Icons/reels");
        Assert.Equal(("bell", "bar"), ((string)names[1]!, (string)names[2]!));
        _loader.clearCache();
        Assert.Empty(_loader.m_pAtlasDic);
    }

    [Fact]
    public void The_built_in_preloads_count_every_path_down_and_cache_what_they_found()
    {
        _loader.preLoadImage(["Icons/star", "Icons/none", "Icons/moon"]);
        _loader.preLoadPackImage(["Icons/reels", "Icons/none"]);
        Assert.Equal((3, 2), (_loader.getLoadingImgCount(), _loader.getLoadingPackCount()));

        Assert.True(_box.StepUntil(() => _loader.getLoadingImgCount() == 0 && _loader.getLoadingPackCount() == 0, 60));
        Assert.True(_loader.m_pSpriteDic.ContainsKey("Icons/star") && _loader.m_pSpriteDic.ContainsKey("Icons/moon"));
        Assert.False(_loader.m_pSpriteDic.ContainsKey("Icons/none"));
        Assert.Equal((2, 0), (_loader.m_pAtlasDic["Icons/reels"].Length, _loader.m_pAtlasDic["Icons/none"].Length));
    }

    [Fact]
    public void The_shared_loaders_hand_their_callers_only_objects_of_their_kind()
    {
        // Without bundles the built-in resource of an image path is its texture: the texture loader
        // delivers it, the sprite and atlas loaders finish and hand over none.
        var calls = new List<string>();
        Texture2D? texture = null;
        var spriteLoader = SpriteLoader.Load("Icons/star", (ok, s) => calls.Add($"sprite {ok} {s is null}"));
        var atlasLoader = HxSpriteAtlasLoader.Load("Icons/star", "star", (ok, s) => calls.Add($"atlas {ok} {s is null}"));
        var textureLoader = TextureLoader.Load("Icons/moon", (ok, t) => texture = ok ? t : null);

        Assert.True(_box.StepUntil(() => spriteLoader.IsCompleted && atlasLoader.IsCompleted && textureLoader.IsCompleted, 60));
        Assert.Equal(["atlas True True", "sprite True True"], calls.Order(StringComparer.Ordinal));
        Assert.Null(spriteLoader.Asset);
        Assert.Null(atlasLoader.Asset);
        Assert.Equal("Icons/star", spriteLoader.Path);
        Assert.Equal((10, 10), (texture!.width, texture.height));
        Assert.Same(texture, textureLoader.Asset);
        Assert.StartsWith("10*10-100-", textureLoader.Desc, StringComparison.Ordinal);
        Assert.Same(spriteLoader, SpriteLoader.Load("Icons/star"));
        Assert.Equal(2, spriteLoader.RefCount);
        Assert.Equal(1, _box.Count("[SpriteLoader] True"));
    }

    [Fact]
    public void A_texture_that_is_not_there_is_logged_by_its_loader()
    {
        var loader = TextureLoader.Load("Icons/none", null);

        Assert.True(_box.StepUntil(() => loader.IsCompleted, 60));
        Assert.Null(loader.Asset);
        Assert.Contains(_box.Errors, e => e.Contains("[TextureLoader:OnAssetLoaded]Is not OK: Icons/none", StringComparison.Ordinal));
    }
}
