using System.Net;
using Casino.Host;
using Casino.Testing.Host;

namespace Game.Tests;

/// <summary>The casino server's address as the scripts read it: the run's option over the app configuration.</summary>
public sealed class GameServerOptionTests
{
    public static TheoryData<string, DnsEndPoint?, string, int> Cases => new()
    {
        { "", new DnsEndPoint("127.0.0.1", 40123), "127.0.0.1", 40123 },
        { "[Casino.GameServer]\nHost = casino.example\nPort = 9933\n", new DnsEndPoint("::1", 5000), "::1", 5000 },
        { "[Casino.GameServer]\nHost = casino.example\nPort = 9933\n", null, "casino.example", 9933 },
        { "[Casino.GameServer]\nHost = casino.example\nPort = 99999\n", null, "casino.example", 0 },
        { "[Casino.GameServer]\nHost = casino.example\nPort = -1\n", null, "casino.example", 0 },
        { "", null, "", 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_main_controller_gives_the_option_else_the_configuration(string configs, DnsEndPoint? option, string host, int port)
    {
        using var sandbox = new HostSandbox(appConfigs: configs, options: HostOptions.Default with { GameServer = option });
        var root = new Felt.SceneObject("Main");
        var controller = MainController.AddTo(root);

        Assert.Equal(host, controller.GameServerHost);
        Assert.Equal(port, controller.GameServerPort);
    }
}
