/*
 * Drives asset loading end to end against a small package that the constructor builds in a
 * temporary folder for each test. The entries are zipped into casino.pkg, and a Player opened on
 * that file puts it behind Resources and AppPackage.Current. Some tests go through Resources,
 * which turns entries into typed assets, while others call AppPackage directly to look at raw
 * bytes or at pictures decoded ahead. Dispose closes the player, then the package, and deletes the
 * folder last.
 */
namespace Felt.Tests.Assets;

public sealed class ResourcesTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("felt-res-").FullName;
    private readonly Player _player;

    public ResourcesTests()
    {
        var sheet = new Texture2D(8, 4);
        var png = sheet.EncodeToPNG();
        // AppConfigs.txt starts with a byte order mark that the loaded text must not contain.
        // Symbols.sheet.json sits beside Symbols.png and cuts the 8 by 4 picture into two 4 by 4
        // sprites.
        var package = new Dictionary<string, byte[]>
        {
            ["resources/AppConfigs.txt"] = "\uFEFF[Hexkit.Lua]\nLuaPath=Lua\n"u8.ToArray(),
            ["resources/UI/Loading.png"] = png,
            ["resources/UI/Symbols.png"] = png,
            ["resources/UI/Symbols.sheet.json"] = """{"sprites":[{"name":"cherry","rect":[0,0,4,4]},{"name":"bell","rect":[4,0,4,4],"border":[1,1,1,1]}]}"""u8.ToArray(),
            ["resources/Windows/Card.prefab"] = """{"format":"felt-template","root":{"name":"Card"}}"""u8.ToArray(),
            ["assets/Lua/Init.lua"] = "print('hi')"u8.ToArray(),
        };
        File.WriteAllBytes(Path.Combine(_folder, "casino.pkg"), DeterministicZip.Write(package));
        _player = new Player(new PlayerOptions { UsePreferences = false, DataPath = Path.Combine(_folder, "casino.pkg") });
        Object.DestroyImmediate(sheet);
    }

    public void Dispose()
    {
        _player.Dispose();
        // The package is closed before its folder is deleted, because Windows refuses to delete a
        // file that is still open.
        AppPackage.At(Path.Combine(_folder, "casino.pkg"))?.Dispose();
        Directory.Delete(_folder, true);
    }

    [Fact]
    public void Resources_are_found_by_path_without_extension_and_made_into_the_asked_type()
    {
        Assert.Equal("[Hexkit.Lua]\nLuaPath=Lua\n", Resources.Load<TextAsset>("AppConfigs")!.text);
        Assert.Equal(8, Resources.Load<Texture2D>("UI/Loading")!.width);
        // Loading.png has no sheet beside it, so its sprite covers the whole picture.
        Assert.Equal(new Rect(0, 0, 8, 4), Resources.Load<Sprite>("UI/Loading")!.rect);
        Assert.Equal("Card", Resources.Load<SceneObject>("Windows/Card")!.name);
        // The untyped and the typed load give one shared instance, and the case of the path does
        // not matter.
        Assert.Same(Resources.Load("AppConfigs"), Resources.Load<TextAsset>("appconfigs"));
        Assert.Null(Resources.Load<Font>("AppConfigs"));
        Assert.Null(Resources.Load("Nothing/Here"));
        Assert.Null(Resources.Load("../assets/Lua/Init"));
    }

    [Fact]
    public void A_picture_decoded_ahead_becomes_the_texture_once_and_is_not_kept_after()
    {
        var package = AppPackage.At(Path.Combine(_folder, "casino.pkg"))!;
        package.DecodeAhead("UI/Loading");
        package.DecodeAhead("Nothing/Here");
        package.DecodeAhead("../assets/Lua/Init");

        var texture = Resources.Load<Texture2D>("UI/Loading")!;
        Assert.Equal((8, 4), (texture.width, texture.height));
        Assert.All(texture.GetPixels32(), p => Assert.Equal(new Color32(0, 0, 0, 0), p));
        Assert.Same(texture, Resources.Load<Sprite>("UI/Loading")!.texture);

        // Handed over: the package keeps no second copy of the pixels, and nothing for paths without a picture.
        Assert.Null(package.TakeDecoded("resources/UI/Loading.png"));
        Assert.Null(package.TakeDecoded("resources/Nothing/Here.png"));
    }

    [Fact]
    public void A_picture_asked_for_ahead_is_handed_over_once_whether_or_not_its_decode_has_ended()
    {
        var package = AppPackage.At(Path.Combine(_folder, "casino.pkg"))!;
        package.DecodeAhead("UI/Symbols");
        // The take follows the request at once, so the decode may still be running; the result
        // must be there either way.
        var decoded = package.TakeDecoded("resources/UI/Symbols.png");
        Assert.NotNull(decoded);
        Assert.Equal((8, 4), (decoded.Width, decoded.Height));
        Assert.Null(package.TakeDecoded("resources/UI/Symbols.png"));
    }

    [Fact]
    public void A_sprite_sheet_gives_all_its_sprites_and_an_atlas()
    {
        var sprites = Resources.LoadAll<Sprite>("UI/Symbols");
        Assert.Equal(["cherry", "bell"], sprites.Select(s => s.name));
        Assert.Equal(new Vector4(1, 1, 1, 1), sprites[1].border);
        // Asking a sheet for a single sprite gives its first one.
        Assert.Same(sprites[0], Resources.Load<Sprite>("UI/Symbols"));
        Assert.Equal(2, Resources.Load<SpriteAtlas>("UI/Symbols")!.spriteCount);
        Assert.Same(sprites[0].texture, sprites[1].texture);
    }

    [Fact]
    public void Unloading_frees_unused_assets_and_keeps_those_in_use()
    {
        var used = Resources.Load<Texture2D>("UI/Loading")!;
        var unused = Resources.Load<Texture2D>("UI/Symbols")!;
        var holder = new SceneObject("holder").AddComponent<Holder>();
        // A field on a live component counts as use, while the local variable holding the other
        // texture does not protect it.
        holder.texture = used;
        Resources.UnloadUnusedAssets();
        Assert.False(used.IsDestroyed);
        Assert.True(unused.IsDestroyed);
        Assert.NotSame(unused, Resources.Load<Texture2D>("UI/Symbols"));

        // Unloading by name of the asset destroys it even though the holder still refers to it.
        Resources.UnloadAsset(used);
        Assert.True(used.IsDestroyed);
    }

    [Fact]
    public void The_app_package_reads_entries_and_refuses_paths_that_climb_out()
    {
        var package = AppPackage.Current!;
        Assert.Equal("print('hi')", System.Text.Encoding.UTF8.GetString(package.ReadBytes("assets/Lua/Init.lua")!));
        Assert.Null(package.ReadBytes("assets/../../etc/passwd"));
        // A leading slash is refused although the entry exists without it, while a "./" step is
        // simply dropped.
        Assert.False(package.Contains("/resources/AppConfigs.txt"));
        Assert.True(package.Contains("resources/./AppConfigs.txt"));
        Assert.Equal("jar:file://" + Application.dataPath + "!/assets", Application.streamingAssetsPath);
    }

    public sealed class Holder : Behaviour
    {
        public Texture2D? texture;
    }
}
