using System.Text;
using Casino.Content;
using Casino.Host;
using Casino.Testing.Host;
using Felt;
using Felt.UI;
using Hexcore;
using Hexcore.UI;
using Hexkit;

namespace Host.Tests.App;

/// <summary>The boot over servers the player is still starting: it waits for each only where it needs it, and the loading screen goes on meanwhile.</summary>
public sealed class StartingServersTests : IDisposable
{
    private const string BaseUrl = "http://127.0.0.1:4711/";

    private readonly TaskCompletionSource<string> _content = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _game = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private HostSandbox? _sandbox;

    public void Dispose() => _sandbox?.Dispose();

    [Fact]
    public void The_main_script_waits_for_the_content_server_and_reads_its_addresses()
    {
        var sandbox = Boot(HostOptions.Default with { ContentServerStarting = _content.Task });

        sandbox.Player.RunFrames(20);
        Assert.Equal(0, sandbox.Count("Init ran"));
        Assert.False(AppEngine.EngineInstance!.IsInited);
        Assert.Null(sandbox.Run.Options.ContentServerUrl);
        Assert.True(SceneObject.Find("Game")!.transform.Find("Canvas/Image")!.sceneObject.activeInHierarchy, "the loading screen stays up");

        _content.SetResult(BaseUrl);
        Assert.True(sandbox.Player.RunUntil(() => AppEngine.EngineInstance!.IsInited, 30));
        Assert.Equal(1, sandbox.Count(", config from " + BaseUrl + ConfigFileNames.Server));
        Assert.Equal(BaseUrl, sandbox.Run.Options.ContentServerUrl);
        Assert.Null(sandbox.Run.Options.ContentServerStarting);
        Assert.DoesNotContain(sandbox.Errors, e => e.Contains("boot stopped", StringComparison.Ordinal));
    }

    [Fact]
    public void A_content_server_already_serving_costs_the_boot_no_frame()
    {
        var sandbox = Boot(HostOptions.Default with { ContentServerStarting = Task.FromResult(BaseUrl) });

        Assert.True(sandbox.Player.RunUntil(() => AppEngine.EngineInstance!.IsInited, 30));
        Assert.Equal(1, sandbox.Count("Init ran at frame 2, config from " + BaseUrl));
    }

    [Fact]
    public void A_content_server_that_fails_to_start_stops_the_boot_before_any_script_with_its_reason()
    {
        var sandbox = Boot(HostOptions.Default with { ContentServerStarting = _content.Task });
        sandbox.Player.RunFrames(3);

        _content.SetException(new IOException("port taken"));
        sandbox.Player.RunFrames(10);

        Assert.False(AppEngine.EngineInstance!.IsInited);
        Assert.Equal(0, sandbox.Count("Init ran"));
        Assert.Contains("The boot stopped: the content server did not start (port taken)", Assert.Single(sandbox.Errors), StringComparison.Ordinal);
        Assert.False(sandbox.Run.ContentServerReady.IsCompletedSuccessfully);
    }

    [Fact]
    public void The_login_opens_while_the_casino_server_is_still_starting()
    {
        var sandbox = Boot(HostOptions.Default with { GameServerStarting = _game.Task });

        Assert.True(sandbox.Player.RunUntil(() => AppEngine.EngineInstance!.IsInited, 60));
        Assert.Equal(1, sandbox.Count("Open Window 'Login'"));
        Assert.False(_game.Task.IsCompleted);
    }

    private HostSandbox Boot(HostOptions options)
    {
        var picture = new Texture2D(8, 4);
        var init = "local c = CS.MainController.Instance; CS.Hexcore.Log.Info('Init ran at frame ' .. CS.Felt.Time.frameCount .. ', config from ' .. c.ConfigDownloadUrl)";
        _sandbox = new HostSandbox(usePreferences: true, appConfigs: "[Hexkit.Lua]\nLuaPath = Lua\n", options: options, extraEntries: new Dictionary<string, byte[]>
        {
            ["assets/Lua/Init.lua.hx"] = Encoding.UTF8.GetBytes(init),
            ["resources/Loading/Background.png"] = picture.EncodeToPNG(),
            ["resources/Loading/Logo.png"] = picture.EncodeToPNG(),
        });
        FirstScene.Build(SceneManager.GetActiveScene());
        Assert.Same(SceneObject.Find("Game")!.GetComponent<Game>(), HkGame.Instance);
        return _sandbox;
    }
}
