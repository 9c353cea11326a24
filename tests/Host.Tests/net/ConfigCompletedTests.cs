using Casino.Testing.Http;
using Felt;
using Hexkit;
using Host.Tests.MainControllerTests;

namespace Host.Tests.Net;

public sealed class ConfigCompletedTests : IDisposable
{
    private readonly LoopbackFileServer _server = new();

    public void Dispose() => _server.Dispose();

    [Theory]
    [InlineData("live", "OnConfigDownloadCompleted=a.json")]
    [InlineData("none", "")]
    [InlineData("destroyed", "")]
    public void A_downloaded_local_file_is_announced_to_the_scripts_only_while_the_game_server_client_exists(string client, string expected)
    {
        using var host = new ControllerHost();
        _server.Serve("/a.json", "{\"a\":1}");
        LuaModule.Instance.ExecuteScript("""
            MainController = { got = {} }
            function MainController:OnHostMessage(msg) self.got[#self.got + 1] = msg.cmd .. "=" .. msg.para end
            """);
        host.Controller.initLuaHost();
        if (client != "none")
        {
            var made = host.Root.AddComponent<GameServiceClient>();
            if (client == "destroyed")
            {
                Felt.Object.Destroy(made);
                host.Player.Step();
                Assert.Null(GameServiceClient.Instance);
            }
        }

        host.Controller.DownLoadConfig(_server.Url("/a.json"), "a.json");
        var target = Path.Combine(Application.persistentDataPath, "a.json");
        Assert.True(host.Sandbox.StepUntil(() => File.Exists(target)));
        host.Sandbox.StepUntil(() => false, 3);

        Assert.Equal(expected, LuaModule.Instance.ExecuteScript("return table.concat(MainController.got, '|')"));
        Assert.Equal(client == "live", GameServiceClient.Instance is not null);
    }
}
