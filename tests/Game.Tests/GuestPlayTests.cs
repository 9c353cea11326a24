using System.Globalization;
using Casino.Tools.Pack;
using Hexcore.UI;

namespace Game.Tests;

/// <summary>From the login window through the lobby to Lucky Sevens and back, on the real content and the in-process casino server.</summary>
public sealed class GuestPlayTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("casino-game-").FullName;

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void A_guest_logs_in_plays_five_spins_with_the_servers_balance_on_screen_and_comes_back_to_the_same_account()
    {
        var package = Package();
        var data = Path.Combine(_root, "data");
        long account;
        string chipsShown;
        using (var game = new GamePlayer(data, package))
        {
            game.WaitForWindow("LoginScene");
            game.Click("LoginScene", "GuestButton");
            game.WaitForWindow("Lobby");
            Assert.False(UIModule.Instance.IsOpen("LoginScene"));
            account = game.AccountId;
            var (chips, ledger) = game.Ledger();
            Assert.Equal(chips, ledger);
            Assert.True(chips > 0, "a new guest gets welcome chips");
            Assert.Equal(Grouped(chips), game.Text("Lobby", "TopBar/ChipsPanel/Chips"));
            Assert.StartsWith("Level 1", game.Text("Lobby", "TopBar/Level"), StringComparison.Ordinal);

            var tile = Enumerable.Range(1, 6).Select(i => "Tiles/Tile" + i)
                .Single(path => game.Window("Lobby").Find(path)!.sceneObject.activeSelf && game.Text("Lobby", path + "/Face/Title") == "Lucky Sevens");
            game.Click("Lobby", tile);
            game.WaitForWindow("SlotMachine");
            game.StepUntil(() => game.Text("SlotMachine", "Controls/Bet/Label") != "" && game.Text("SlotMachine", "Status") == "", "joining the machine");
            Assert.Equal("Lucky Sevens", game.Text("SlotMachine", "TopBar/Machine"));
            Assert.Equal("20", game.Text("SlotMachine", "Controls/Bet/Label"));

            var freeSpins = 0;
            for (var spin = 1; spin <= 5; spin++)
            {
                var before = game.Ledger().Chips;
                game.Click("SlotMachine", "Controls/SpinButton");
                game.StepUntil(() => game.Count("[SlotMachine] spin:") == spin, $"the answer of spin {spin}");
                game.StepUntil(() => GamePlayer.SpinReady(game.Text("SlotMachine", "Controls/SpinButton/Label")), $"spin {spin} shown");
                (chips, ledger) = game.Ledger();
                Assert.Equal(chips, ledger);
                Assert.Equal(Grouped(chips), game.Text("SlotMachine", "TopBar/BalancePanel/Balance"));

                // A paid spin takes the shown bet; one of free spins won before takes nothing.
                var bet = game.Count($"[SlotMachine] spin: bet 0,") > freeSpins ? 0 : 20;
                freeSpins += bet == 0 ? 1 : 0;
                AssertWinShown(game, before - bet, chips);
            }

            game.Click("SlotMachine", "TopBar/BackButton");
            game.WaitForWindow("Lobby");
            Assert.False(UIModule.Instance.IsOpen("SlotMachine"));
            chipsShown = game.Text("Lobby", "TopBar/ChipsPanel/Chips");
            Assert.Equal(Grouped(game.Ledger().Chips), chipsShown);
            Assert.Empty(game.Errors);
        }

        using (var again = new GamePlayer(data, package))
        {
            // A returning guest lands in the lobby without a choice: the kept secret reaches the same account.
            again.WaitForWindow("Lobby");
            Assert.Equal(account, again.AccountId);
            Assert.Equal(chipsShown, again.Text("Lobby", "TopBar/ChipsPanel/Chips"));
            Assert.Equal(Grouped(again.Ledger().Chips), chipsShown);
            Assert.Empty(again.Errors);
        }
    }

    [Fact]
    public void A_lost_connection_shows_the_banner_and_the_game_logs_in_again_by_itself_and_plays_on()
    {
        using var game = new GamePlayer(Path.Combine(_root, "data"), Package());
        game.WaitForWindow("LoginScene");
        game.Click("LoginScene", "GuestButton");
        game.WaitForWindow("Lobby");
        var account = game.AccountId;
        game.Click("Lobby", "Tiles/Tile1");
        game.WaitForWindow("SlotMachine");
        game.StepUntil(() => game.Count("[SlotMachine] joined") == 1, "joining the machine");

        GameServiceClient.Instance!.KillConnection();
        game.WaitForWindow("ConnectionBanner");
        Assert.Equal("Connection lost. Reconnecting…", game.Text("ConnectionBanner", "Banner/Message"));
        game.StepUntil(() => !UIModule.Instance.IsOpen("ConnectionBanner"), "the banner closing after the new login");
        game.StepUntil(() => game.Count("[SlotMachine] joined") == 2, "joining the machine again");
        Assert.Equal(account, game.AccountId);

        game.Click("SlotMachine", "Controls/SpinButton");
        game.StepUntil(() => game.Count("[SlotMachine] spin:") == 1, "a spin on the new session");
        game.StepUntil(() => GamePlayer.SpinReady(game.Text("SlotMachine", "Controls/SpinButton/Label")), "the spin shown");
        Assert.Equal(Grouped(game.Ledger().Chips), game.Text("SlotMachine", "TopBar/BalancePanel/Balance"));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_daily_wheel_pays_once_and_then_says_how_long_is_left()
    {
        using var game = new GamePlayer(Path.Combine(_root, "data"), Package());
        game.WaitForWindow("LoginScene");
        game.Click("LoginScene", "GuestButton");
        game.WaitForWindow("Lobby");
        var before = game.Ledger().Chips;
        Assert.Equal("Daily Wheel", game.Text("Lobby", "BottomBar/WheelButton/Label"));

        game.Click("Lobby", "BottomBar/WheelButton");
        game.StepUntil(() => game.Text("Lobby", "Status").StartsWith("Daily wheel: ", StringComparison.Ordinal), "the wheel's prize");
        var (chips, ledger) = game.Ledger();
        Assert.Equal(chips, ledger);
        Assert.True(chips > before);
        Assert.Equal($"Daily wheel: {Grouped(chips - before)} chips (×1)!", game.Text("Lobby", "Status"));
        Assert.Equal(Grouped(chips), game.Text("Lobby", "TopBar/ChipsPanel/Chips"));
        Assert.Matches(@"^Wheel in (23:59:\d\d|24:00:00)$", game.Text("Lobby", "BottomBar/WheelButton/Label"));

        game.Click("Lobby", "BottomBar/WheelButton");
        game.StepUntil(() => game.Text("Lobby", "Status").StartsWith("The wheel is ready again in ", StringComparison.Ordinal), "the refusal");
        Assert.Matches(@"^The wheel is ready again in (23:59:\d\d|24:00:00)\.$", game.Text("Lobby", "Status"));
        Assert.Equal(chips, game.Ledger().Chips);
        Assert.Equal(Grouped(chips), game.Text("Lobby", "TopBar/ChipsPanel/Chips"));
    }

    [Fact]
    public void An_unreachable_server_is_a_message_and_a_retry_that_tries_again()
    {
        using var game = new GamePlayer(Path.Combine(_root, "data"), Package(), new System.Net.DnsEndPoint("127.0.0.1", ClosedPort()));
        game.WaitForWindow("LoginScene");
        var retry = game.Window("LoginScene").Find("RetryButton")!.sceneObject;
        Assert.False(retry.activeSelf);

        game.Click("LoginScene", "GuestButton");
        game.StepUntil(() => retry.activeSelf, "the retry button");
        Assert.Equal("The casino server could not be reached.", game.Text("LoginScene", "Status"));

        game.Click("LoginScene", "RetryButton");
        game.StepUntil(() => !retry.activeSelf, "the retry starting");
        Assert.Equal("Connecting…", game.Text("LoginScene", "Status"));
        game.StepUntil(() => retry.activeSelf, "the second failure");
        Assert.Equal(2, game.Count("[Session] connecting to 127.0.0.1:"));
        Assert.True(UIModule.Instance.IsOpen("LoginScene"));
        Assert.False(UIModule.Instance.IsLoad("Lobby"));
    }

    private static int ClosedPort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>What the win line says follows from the balance: what came back above the bet.</summary>
    private static void AssertWinShown(GamePlayer game, long afterBet, long balance)
    {
        var win = balance - afterBet;
        var shown = game.Text("SlotMachine", "Win");
        if (win <= 0)
        {
            Assert.Equal("", shown);
        }
        else
        {
            Assert.EndsWith("WIN " + Grouped(win), shown, StringComparison.Ordinal);
        }
    }

    private static string Grouped(long chips) => chips.ToString("#,0", CultureInfo.InvariantCulture);

    private string Package()
    {
        var path = Path.Combine(_root, "app", "casino.pkg");
        new Packer(ContentFolder(), "Android").WritePackage(path);
        return path;
    }

    internal static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "bundles")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("The repository's content/ folder was not found above the test's output folder.");
    }
}
