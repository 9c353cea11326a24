using System.Text;
using Casino.Testing.Host;
using Felt;
using Felt.Rendering;
using Felt.UI;
using Hexcore;
using Hexkit;

namespace Host.Tests.App;

public sealed class GameTests : IDisposable
{
    private readonly HostSandbox _sandbox;

    public GameTests()
    {
        var picture = new Texture2D(8, 4);
        _sandbox = new HostSandbox(usePreferences: true, appConfigs: "[Hexkit.Lua]\nLuaPath = Lua\n", extraEntries: new Dictionary<string, byte[]>
        {
            ["assets/Lua/Init.lua.hx"] = Encoding.UTF8.GetBytes("CS.Hexcore.Log.Info('Init ran at frame ' .. CS.Felt.Time.frameCount)"),
            ["resources/Loading/Background.png"] = picture.EncodeToPNG(),
            ["resources/Loading/Logo.png"] = picture.EncodeToPNG(),
        });
    }

    public void Dispose() => _sandbox.Dispose();

    [Theory]
    [InlineData(1600f, 750f, 1600f / 1334f + 0.01f)]
    [InlineData(1334f, 900f, 900f / 750f + 0.01f)]
    [InlineData(2000f, 1500f, 2000f / 1334f + 0.01f)]
    public void A_larger_canvas_scales_the_picture_up_to_cover_it(float width, float height, float expected)
    {
        var scale = Game.CoverScale(width, height)!.Value;
        Assert.Equal(expected, scale.x, 5);
        Assert.Equal(expected, scale.y, 5);
        Assert.Equal(1f, scale.z);
    }

    [Theory]
    [InlineData(1334f, 750f)]
    [InlineData(1000f, 700f)]
    public void A_canvas_no_larger_than_the_design_leaves_the_scale_alone(float width, float height)
    {
        Assert.Null(Game.CoverScale(width, height));
    }

    [Fact]
    public void The_first_scene_boots_runs_the_main_script_and_then_announces_the_login_window()
    {
        FirstScene.Build(SceneManager.GetActiveScene());
        var game = SceneObject.Find("Game")!;
        Assert.NotNull(game.transform.Find("Canvas/Image")!.sceneObject.GetComponent<Image>()!.sprite);
        Assert.NotNull(game.transform.Find("Canvas/Logo")!.sceneObject.GetComponent<Image>()!.sprite);
        Assert.Equal("DontDestroyOnLoad", game.scene.name);
        Assert.Same(game.GetComponent<Game>(), HkGame.Instance);

        var engine = AppEngine.EngineInstance!;
        Assert.True(_sandbox.Player.RunUntil(() => engine.IsInited, 30));
        Assert.True(LuaModule.Instance.IsInited);
        Assert.Equal(1, _sandbox.Count("Init ran at frame 2"));
        var init = IndexOf("Init ran");
        var open = IndexOf("Open Window 'Login'");
        Assert.True(init >= 0 && open > init, "the window is announced after the main script ran");
    }

    [Fact]
    public void The_built_in_loading_screen_stays_on_the_first_run_even_with_a_downloaded_picture_in_place()
    {
        _sandbox.WritePersistent("Resources/Loading/Custom.png", Picture(1334, 750, Downloaded));
        Preferences.SetString("WebLoadingImgNewPath", "Loading/Custom");
        Preferences.SetInt("AppOpendCount", 0);
        FirstScene.Build(SceneManager.GetActiveScene());
        var image = SceneObject.Find("Game/Canvas/Image")!.GetComponent<Image>()!;
        var builtIn = image.sprite;

        Assert.True(_sandbox.Player.RunUntil(() => AppEngine.EngineInstance!.IsInited, 30));

        Assert.Same(builtIn, image.sprite);
        Assert.Equal(Vector3.one, image.transform.localScale);
        Assert.DoesNotContain(DrawnTextures(), t => t.GetPixel(0, 0) == (Color)Downloaded);
    }

    [Fact]
    public void A_second_run_boots_with_the_downloaded_picture_and_logo_on_screen_scaled_to_cover_and_placed()
    {
        _sandbox.WritePersistent("Resources/Loading/Custom.png", Picture(1334, 750, Downloaded));
        _sandbox.WritePersistent("Resources/Loading/CustomLogo.png", Picture(300, 100, DownloadedLogo));
        Preferences.SetString("WebLoadingImgNewPath", "Loading/Custom");
        Preferences.SetString("WebLoadingLogoNewPath", "Loading/CustomLogo");
        Preferences.SetInt("AppOpendCount", 3);
        Preferences.SetInt("WebLoadingLogoPosX", 12);
        Screen.SetResolution(1600, 750, false);
        _sandbox.Player.Step();
        FirstScene.Build(SceneManager.GetActiveScene());

        Assert.True(_sandbox.Player.RunUntil(() => AppEngine.EngineInstance!.IsInited, 30));
        _sandbox.Player.Step();

        var canvas = (RectTransform)SceneObject.Find("Game/Canvas")!.transform;
        var image = canvas.Find("Image")!.sceneObject.GetComponent<Image>()!;
        var scale = image.transform.localScale;
        Assert.True(scale.x > 1 && scale.x == scale.y && scale.z == 1, "scaled up to cover the wider window: " + scale);
        var logo = canvas.Find("Logo")!.sceneObject.GetComponent<Image>()!;
        Assert.Equal(new Vector3(12, 148, 0), logo.transform.localPosition);
        Assert.Equal(new Vector2(300, 100), ((RectTransform)logo.transform).sizeDelta);

        // On screen: the picture's draw covers the whole window, the logo's sits above the middle.
        var recorder = (RecordingRenderer)_sandbox.Player.Renderer;
        var picture = recorder.LastFrame.Single(c => c.Texture?.GetPixel(0, 0) == (Color)Downloaded);
        Assert.True(picture.Bounds.xMin <= 0 && picture.Bounds.yMin <= 0, picture.Bounds.ToString());
        Assert.True(picture.Bounds.xMax >= recorder.Width && picture.Bounds.yMax >= recorder.Height, picture.Bounds.ToString());
        var logoCall = recorder.LastFrame.Single(c => c.Texture?.GetPixel(0, 0) == (Color)DownloadedLogo);
        Assert.True(logoCall.Bounds.center.y > recorder.Height / 2f, logoCall.Bounds.ToString());
        var calls = recorder.LastFrame.ToList();
        Assert.True(calls.IndexOf(logoCall) > calls.IndexOf(picture), "the logo is drawn over the picture");
    }

    [Fact]
    public void A_downloaded_picture_that_is_not_on_disk_leaves_the_built_in_loading_screen()
    {
        Preferences.SetString("WebLoadingImgNewPath", "Loading/Gone");
        Preferences.SetInt("AppOpendCount", 2);
        FirstScene.Build(SceneManager.GetActiveScene());
        var image = SceneObject.Find("Game/Canvas/Image")!.GetComponent<Image>()!;
        var builtIn = image.sprite;

        Assert.True(_sandbox.Player.RunUntil(() => AppEngine.EngineInstance!.IsInited, 30));

        Assert.Same(builtIn, image.sprite);
    }

    private static readonly Color32 Downloaded = new(12, 200, 34, 255);
    private static readonly Color32 DownloadedLogo = new(230, 20, 140, 255);

    private static byte[] Picture(int width, int height, Color32 colour)
    {
        var texture = new Texture2D(width, height);
        var pixels = new Color32[width * height];
        Array.Fill(pixels, colour);
        texture.SetPixels32(pixels);
        return texture.EncodeToPNG();
    }

    private IEnumerable<Texture2D> DrawnTextures() =>
        ((RecordingRenderer)_sandbox.Player.Renderer).LastFrame.Select(c => c.Texture).OfType<Texture2D>();

    private int IndexOf(string fragment)
    {
        var all = _sandbox.AllLines();
        return all.FindIndex(l => l.Contains(fragment, StringComparison.Ordinal));
    }
}
