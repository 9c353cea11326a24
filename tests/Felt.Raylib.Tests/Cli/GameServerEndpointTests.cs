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
    public async Task A_server_started_in_the_background_names_its_address_at_once_and_listens_there_once_ready()
    {
        int port;
        using (var game = GameServerEndpoint.Begin(new PlayerSettings(), _root))
        {
            port = game.Address.Port;
            Assert.Equal("127.0.0.1", game.Address.Host);
            Assert.NotEqual(0, port);

            // The keys arrive while it may still be starting; it is ready only with them trusted.
            game.TrustKeys(null, null, null);
            await game.Ready;
            Assert.NotNull(game.Embedded);
            Assert.Equal(port, game.Embedded.GameEndPoint.Port);
            using var probe = new TcpClient();
            await probe.ConnectAsync("127.0.0.1", port);
        }

        using var after = new TcpClient();
        await Assert.ThrowsAnyAsync<SocketException>(() => after.ConnectAsync("127.0.0.1", port));
    }

    [Fact]
    public async Task A_background_start_that_fails_ends_ready_with_its_failure_and_stops_nothing()
    {
        // A file where the server's folder belongs: the start fails on the thread pool, not in Begin.
        File.WriteAllText(Path.Combine(_root, GameServerEndpoint.DataFolder), "");
        using var game = GameServerEndpoint.Begin(new PlayerSettings(), _root);

        await Assert.ThrowsAsync<IOException>(() => game.Ready);
        Assert.Null(game.Embedded);
    }

    [Fact]
    public void A_server_named_on_the_command_line_is_used_and_none_is_started()
    {
        using var game = GameServerEndpoint.Begin(new PlayerSettings { GameServer = new System.Net.DnsEndPoint("casino.example", 9933) }, _root);
        Assert.True(game.Ready.IsCompletedSuccessfully);
        Assert.Null(game.Embedded);
        Assert.Equal(("casino.example", 9933), (game.Address.Host, game.Address.Port));
        Assert.False(Directory.Exists(Path.Combine(_root, GameServerEndpoint.DataFolder)));
    }
}
