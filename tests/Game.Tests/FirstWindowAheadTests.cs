using Hexcore.UI;

namespace Game.Tests;

/// <summary>
/// The desktop player has its first window loaded while the player is made: the login's load is
/// under way before the main script runs, and the window then opens once, as the game asks, with
/// the controller initialised once and nothing reported.
/// </summary>
public sealed class FirstWindowAheadTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("casino-ahead-").FullName;

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void The_login_loads_before_the_main_script_runs_and_opens_once_when_asked()
    {
        using var content = new PublishedContent(_root);
        using var game = new PackagedGame(Path.Combine(_root, "data"), content, slotSeed: 1);

        Assert.Equal(0, game.Count("main script of Casino"));
        Assert.NotNull(UIModule.Instance._GetUIState("LoginScene"));
        Assert.False(UIModule.Instance.IsOpen("LoginScene"));

        game.WaitForWindow("LoginScene");
        game.Player.RunFrames(5);
        Assert.Equal(1, game.Count("main script of Casino"));
        Assert.Equal(1, game.Count("[LoginScene] opened by Launch"));
        Assert.Equal(1, game.Count("Window 'LoginScene' loaded in"));
        Assert.Empty(game.Errors);
    }
}
