using System.Net.Sockets;
using Casino.App;

namespace Felt.Raylib.Tests.Cli;

/// <summary>The casino server the player starts for itself, and the one it is told to use instead.</summary>
public sealed class GameServerEndpointTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("casino-embedded-").FullName;

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void The_player_starts_its_own_server_on_loopback_with_its_database_in_the_data_root()
    {
        int port;
        using (var game = GameServerEndpoint.Open(new PlayerSettings(), _root))
        {
            Assert.NotNull(game.Embedded);
            Assert.Equal("127.0.0.1", game.Address.Host);
            port = game.Address.Port;
            Assert.NotEqual(0, port);
            Assert.True(File.Exists(Path.Combine(_root, GameServerEndpoint.DataFolder, "casino.db")));
            using var probe = new TcpClient();
            probe.Connect("127.0.0.1", port);
        }

        using var after = new TcpClient();
        Assert.ThrowsAny<SocketException>(() => after.Connect("127.0.0.1", port));
    }

    [Fact]
    public void A_server_named_on_the_command_line_is_used_and_none_is_started()
    {
        using var game = GameServerEndpoint.Open(new PlayerSettings { GameServer = new System.Net.DnsEndPoint("casino.example", 9933) }, _root);
        Assert.Null(game.Embedded);
        Assert.Equal(("casino.example", 9933), (game.Address.Host, game.Address.Port));
        Assert.False(Directory.Exists(Path.Combine(_root, GameServerEndpoint.DataFolder)));
    }
}
