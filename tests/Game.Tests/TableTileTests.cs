using Hexcore.UI;

namespace Game.Tests;

/// <summary>
/// A table game reached the way a player reaches it: its lobby tile downloads the game's package and opens the
/// game's window on the first table of its kind on the server's list; back in the lobby the tile plays at once.
/// </summary>
public sealed class TableTileTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("casino-table-tiles-").FullName;

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_root, recursive: true);
    }

    [Theory]
    [InlineData("Blackjack", "blackjack", "BlackjackTable", "blackjack-1")]
    [InlineData("Roulette", "roulette", "RouletteTable", "roulette-1")]
    public void The_tile_downloads_the_table_game_and_opens_its_first_table(string title, string package, string window, string tableId)
    {
        using var content = new PublishedContent(_root);
        using var game = new PackagedGame(Path.Combine(_root, "data"), content, slotSeed: 1);
        game.WaitForWindow("LoginScene");
        game.Click("LoginScene", "GuestButton");
        game.WaitForWindow("Lobby");
        game.StepUntil(() => game.Script("require('UI.Lobby.GameTiles').games ~= nil") is true, "the games' configuration read");
        game.StepUntil(() => game.Text("Lobby", game.Tile(title) + "/Badge/Label") == "DOWNLOAD", "the table's download badge");

        game.Click("Lobby", game.Tile(title));
        game.WaitForWindow(window);
        game.StepUntil(() => game.Count($"[{window}] joined {tableId}") == 1, $"joining {tableId}");
        Assert.Equal("1.0.0", Felt.Preferences.GetString("DownloadPackage_" + package, ""));
        Assert.NotEmpty(content.Requests($"Game/{package}/"));

        game.Click(window, "Table/Top/Back");
        game.WaitForWindow("Lobby");
        Assert.False(UIModule.Instance.IsOpen(window));
        game.StepUntil(() => game.Text("Lobby", game.Tile(title) + "/Badge/Label") == "PLAY", "the installed table's tile");
        var fetched = content.Requests("Game/").Count;
        game.Click("Lobby", game.Tile(title));
        game.WaitForWindow(window);
        game.StepUntil(() => game.Count($"[{window}] joined {tableId}") == 2, $"joining {tableId} again");
        Assert.Equal(fetched, content.Requests("Game/").Count);
        Assert.Empty(game.Errors);
    }
}
