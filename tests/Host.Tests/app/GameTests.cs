using System.Text;
using Casino.Testing.Host;
using Felt;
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
    public void The_built_in_loading_screen_stays_on_the_first_run_even_with_download_paths_set()
    {
        {
            Preferences.SetString("WebLoadingImgNewPath", "Loading/Custom.png");
            Preferences.SetInt("AppOpendCount", 0);
            FirstScene.Build(SceneManager.GetActiveScene());
            var image = SceneObject.Find("Game/Canvas/Image")!.GetComponent<Image>()!;
            var builtIn = image.sprite;
            _sandbox.Player.RunFrames(3);
            Assert.Same(builtIn, image.sprite);
            Assert.Equal(Vector3.one, image.transform.localScale);
        }
    }

    [Fact]
    public void A_downloaded_loading_screen_takes_the_picture_cover_scale_and_logo_place()
    {
        {
            Preferences.SetInt("WebLoadingLogoPosX", 12);
            Preferences.SetString("WebLoadingLogoNewPath", "Loading/CustomLogo.png");
            FirstScene.Build(SceneManager.GetActiveScene());
            var game = SceneObject.Find("Game")!.GetComponent<Game>()!;
            var canvas = (RectTransform)game.transform.Find("Canvas")!;
            Screen.SetResolution(1600, 750, false);
            _sandbox.Player.Step();
            var image = canvas.Find("Image")!.sceneObject.GetComponent<Image>()!;
            var picture = Sprite.Create(new Texture2D(1334, 750), new Rect(0, 0, 1334, 750), new Vector2(0.5f, 0.5f));
            var logo = Sprite.Create(new Texture2D(300, 100), new Rect(0, 0, 300, 100), new Vector2(0.5f, 0.5f));

            game.ShowDownloadedLoadingScreen(image, picture, logo);

            Assert.Same(picture, image.sprite);
            var expected = Game.CoverScale(canvas.rect.width, canvas.rect.height);
            Assert.Equal(expected ?? Vector3.one, image.transform.localScale);
            var logoImage = canvas.Find("Logo")!.sceneObject.GetComponent<Image>()!;
            Assert.Same(logo, logoImage.sprite);
            Assert.Equal(new Vector3(12, 148, 0), logoImage.transform.localPosition);
            Assert.Equal(new Vector2(300, 100), ((RectTransform)logoImage.transform).sizeDelta);
        }
    }

    private int IndexOf(string fragment)
    {
        var all = _sandbox.AllLines();
        return all.FindIndex(l => l.Contains(fragment, StringComparison.Ordinal));
    }
}
