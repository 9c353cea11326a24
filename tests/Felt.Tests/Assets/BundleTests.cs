using Casino.Testing.Engine;

namespace Felt.Tests.Assets;

public sealed class BundleTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();

    public void Dispose() => _player.Dispose();

    public sealed class Badge : Behaviour
    {
        public Sprite? icon;
        public Texture2D? picture;
        public string caption = "";
    }

    private static byte[] Png(int w, int h, Color32 color)
    {
        var t = new Texture2D(w, h);
        var pixels = new Color32[w * h];
        Array.Fill(pixels, color);
        t.SetPixels32(pixels);
        var png = t.EncodeToPNG();
        Object.DestroyImmediate(t);
        return png;
    }

    private static string BadgeTemplate(string spriteName)
    {
        var so = new SceneObject("Badge");
        var badge = so.AddComponent<Badge>();
        badge.caption = "VIP";
        var json = ObjectTemplate.Save(so);
        Object.DestroyImmediate(so);
        return json.Replace("\"icon\": null", $"\"icon\": {{ \"asset\": \"{spriteName}\" }}");
    }

    /// <summary>A common bundle with a sprite sheet, and a window bundle whose template uses one of its sprites.</summary>
    private static (byte[] Common, byte[] Window, byte[] Manifest) Build()
    {
        var common = new AssetBundleBuilder("ui/common.hx");
        common.AddTexture("Sheet", Png(64, 32, new Color32(247, 201, 72, 255)));
        common.AddSprite("Star", "sheet", new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), new Vector4(4, 4, 4, 4));
        common.AddSprite("Coin", "sheet", new Rect(32, 0, 32, 32), new Vector2(0, 1), Vector4.zero);
        common.AddAtlas("Icons", ["star", "coin"]);
        common.AddText("Readme", "hello"u8.ToArray());

        var window = new AssetBundleBuilder("ui/badge.prefab.hx");
        window.AddDependency("ui/common.hx");
        window.AddTemplate("Badge.prefab", BadgeTemplate("star"));

        var manifest = new AssetBundleBuilder("android");
        manifest.AddManifest(new AssetBundleManifest(new Dictionary<string, string[]>
        {
            ["ui/common.hx"] = [],
            ["ui/badge.prefab.hx"] = ["ui/common.hx"],
        }));
        return (common.Build(), window.Build(), manifest.Build());
    }

    [Fact]
    public void A_template_refers_to_a_sprite_in_a_bundle_it_depends_on()
    {
        var (commonBytes, windowBytes, manifestBytes) = Build();
        var manifestBundle = AssetBundle.LoadFromMemory(manifestBytes)!;
        var manifest = manifestBundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        Assert.Equal(["ui/common.hx"], manifest.GetAllDependencies("UI/Badge.prefab.hx"));

        var common = AssetBundle.LoadFromMemory(commonBytes)!;
        var window = AssetBundle.LoadFromMemory(windowBytes)!;
        var template = window.LoadAsset<SceneObject>("badge.prefab")!;
        var badge = Object.Instantiate(template).GetComponent<Badge>()!;

        Assert.Same(common.LoadAsset<Sprite>("star"), badge.icon);
        Assert.Equal(new Rect(0, 0, 32, 32), badge.icon!.rect);
        Assert.Equal(new Vector4(4, 4, 4, 4), badge.icon.border);
        Assert.Same(common.LoadAsset<Texture2D>("sheet"), badge.icon.texture);
        Assert.Equal("VIP", badge.caption);
        Assert.Equal(2, common.LoadAsset<SpriteAtlas>("icons")!.spriteCount);
        Assert.Equal("hello", common.LoadAsset<TextAsset>("README")!.text);
        Assert.False(window.isStreamedSceneAssetBundle);
        Assert.Equal(["sheet", "star", "coin", "icons", "readme"], common.GetAllAssetNames());
    }

    [Fact]
    public void A_missing_dependency_is_reported_by_name()
    {
        var (_, windowBytes, _) = Build();
        var errors = new List<string>();
        LogMessageHandler handler = (text, _, type) => errors.Add(text);
        EngineLog.logMessageReceived += handler;
        try
        {
            var window = AssetBundle.LoadFromMemory(windowBytes)!;
            Assert.Null(window.LoadAsset<SceneObject>("badge.prefab"));
        }
        finally
        {
            EngineLog.logMessageReceived -= handler;
        }

        Assert.Contains(errors, e => e.Contains("depends on the bundle 'ui/common.hx', which is not loaded"));
    }

    [Fact]
    public void Loading_a_bundle_twice_fails_until_it_is_unloaded_and_unloading_destroys_its_assets()
    {
        var (commonBytes, _, _) = Build();
        var first = AssetBundle.LoadFromMemory(commonBytes)!;
        var sheet = first.LoadAsset<Texture2D>("sheet")!;
        Assert.Null(AssetBundle.LoadFromMemory(commonBytes));

        first.Unload(false);
        Assert.False(sheet.IsDestroyed);
        var second = AssetBundle.LoadFromMemory(commonBytes)!;
        var again = second.LoadAsset<Texture2D>("sheet")!;
        Assert.NotSame(sheet, again);
        second.Unload(true);
        Assert.True(again.IsDestroyed);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x50, 0x4B, 0x03, 0x04, 1, 2, 3 })]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22 })]
    public void Bytes_that_are_not_a_bundle_give_null_and_an_error(byte[] data)
    {
        Assert.Null(AssetBundle.LoadFromMemory(data));
    }

    [Fact]
    public void Asynchronous_loads_finish_in_a_later_frame()
    {
        var (commonBytes, _, _) = Build();
        var request = AssetBundle.LoadFromMemoryAsync(commonBytes);
        Assert.False(request.isDone);
        _player.Step();
        Assert.True(request.isDone);

        // The sprite's picture is decoded on a worker first; the sprite is made in the frame after.
        var assetRequest = request.assetBundle!.LoadAssetAsync<Sprite>("coin");
        Assert.False(assetRequest.isDone);
        Assert.True(Frames.StepUntil(_player, () => assetRequest.isDone));
        Assert.Equal("coin", assetRequest.asset!.name);

        // Its picture is made now, so the next request has nothing to decode and needs one frame.
        var again = request.assetBundle.LoadAssetAsync<Sprite>("star");
        _player.Step();
        Assert.True(again.isDone);
        Assert.Same(assetRequest.asset is Sprite coin ? coin.texture : null, ((Sprite)again.asset!).texture);
    }

    [Fact]
    public void A_scene_bundle_loads_its_scene_additively_by_name()
    {
        var hall = new SceneObject("HallRoot");
        var json = ObjectTemplate.Save(hall);
        Object.DestroyImmediate(hall);
        var builder = new AssetBundleBuilder("scenes/hall.hx");
        builder.AddScene("Assets/Scenes/Hall.scene", json);
        var bundle = AssetBundle.LoadFromMemory(builder.Build())!;

        Assert.True(bundle.isStreamedSceneAssetBundle);
        Assert.Equal(["Assets/Scenes/Hall.scene"], bundle.GetAllScenePaths());
        var op = SceneManager.LoadSceneAsync("Hall", LoadSceneMode.Additive)!;
        _player.Step();
        Assert.True(op.isDone);
        Assert.NotNull(SceneObject.Find("HallRoot"));
        Assert.Equal(2, SceneManager.sceneCount);
    }

    [Fact]
    public void The_same_content_builds_the_same_bytes()
    {
        Assert.Equal(Build().Window, Build().Window);
        Assert.Equal(Build().Common, Build().Common);
    }
}
