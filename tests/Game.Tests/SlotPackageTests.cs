using System.Globalization;
using Casino.Server.Rules.Slots;
using Felt;
using Felt.Spine;
using Felt.Testing;
using Hexcore.UI;

namespace Game.Tests;

/// <summary>
/// Lucky Sevens as a downloaded game package, on the published content and the in-process servers:
/// the lobby's tile downloads it with its progress, twenty spins keep the balance on screen equal to
/// the server's ledger, a big win the seeded server was known to give shows its skeleton and coins,
/// a purchase approved in the sandbox is credited once, the daily wheel pays once and is refused the
/// second time, and a restart on the same data folder lands logged in and plays without fetching the game again.
/// </summary>
public sealed class SlotPackageTests : IDisposable
{
    private const int Bet = SeededSpins.Bet;
    private const int Spins = 20;
    private readonly string _root = Directory.CreateTempSubdirectory("casino-slots-").FullName;

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void The_tile_downloads_the_machine_twenty_spins_follow_the_ledger_a_big_win_shows_a_purchase_and_the_wheel_pay_once_and_a_restart_fetches_nothing()
    {
        var (seed, bigSpin) = SeedWithBigWin();
        using var content = new PublishedContent(_root);
        var data = Path.Combine(_root, "data");
        long account;
        string chipsShown;
        using (var game = new PackagedGame(data, content, seed))
        {
            game.WaitForWindow("LoginScene");
            game.Click("LoginScene", "GuestButton");
            game.WaitForWindow("Lobby");
            account = game.AccountId;

            // The configuration names the package and no version of it is here: the tile says so.
            game.StepUntil(() => game.FindTile("Lucky Sevens") is { } t && game.Text("Lobby", t + "/Badge/Label") == "DOWNLOAD", "the tile's download badge");
            var tile = game.FindTile("Lucky Sevens")!;
            game.StepUntil(() => game.Node("Lobby", tile + "/Face/Icon").sceneObject.activeSelf, "the tile's picture from the hall icons");
            Assert.Equal("Gold Rush", game.Text("Lobby", game.FindTile("Gold Rush") + "/Face/Title"));

            game.Click("Lobby", tile);
            var shown = new List<string>();
            game.StepUntil(
                () =>
                {
                    if (UIModule.Instance.IsLoad("Lobby") && UIModule.Instance.IsOpen("Lobby"))
                    {
                        var label = game.Text("Lobby", tile + "/Badge/Label");
                        if (shown.Count == 0 || shown[^1] != label)
                        {
                            shown.Add(label);
                        }
                    }

                    return UIModule.Instance.IsOpen("SlotMachine");
                },
                "the machine opening after its download");
            var percents = shown.Where(l => l.EndsWith('%')).Select(l => int.Parse(l.TrimEnd('%'), CultureInfo.InvariantCulture)).ToList();
            Assert.NotEmpty(percents);
            Assert.Equal(percents.Order(), percents);
            Assert.Equal(100, percents[^1]);
            Assert.Equal("1.0.0", Felt.Preferences.GetString("DownloadPackage_luckysevens", ""));
            Assert.NotEmpty(content.Requests("Game/luckysevens/"));

            game.StepUntil(() => game.Count("[SlotMachine] joined") == 1 && game.Text("SlotMachine", "Status") == "", "joining the machine");
            Assert.Equal("Lucky Sevens", game.Text("SlotMachine", "TopBar/Machine"));
            Assert.Equal(Grouped(Bet), game.Text("SlotMachine", "Controls/Bet/Label"));
            // The package's skin: symbol pictures instead of names.
            var icon = game.Node("SlotMachine", "Frame/Cell0/Icon").sceneObject.GetComponent<Felt.UI.Image>()!;
            Assert.True(icon.sceneObject.activeSelf);
            Assert.NotNull(icon.sprite);

            for (var spin = 1; spin <= Spins; spin++)
            {
                game.Click("SlotMachine", "Controls/SpinButton");
                game.StepUntil(() => game.Count("[SlotMachine] spin:") == spin, $"the answer of spin {spin}");
                if (spin == bigSpin)
                {
                    AssertBigWinShowing(game);
                }

                game.StepUntil(() => game.Text("SlotMachine", "Controls/SpinButton/Label") != "…", $"spin {spin} shown");
                var (chips, ledger) = game.Ledger();
                Assert.Equal(chips, ledger);
                Assert.Equal(Grouped(chips), game.Text("SlotMachine", "TopBar/BalancePanel/Balance"));
                Assert.False(game.Node("SlotMachine", "BigWin").sceneObject.activeSelf);
            }

            Assert.Equal(1, game.Count("[SlotMachine] BIG WIN") + game.Count("[SlotMachine] MEGA WIN") + game.Count("[SlotMachine] EPIC WIN"));
            game.Click("SlotMachine", "TopBar/BackButton");
            game.WaitForWindow("Lobby");
            BuyOnce(game);
            WheelOnceThenRefused(game);
            chipsShown = game.Text("Lobby", "TopBar/ChipsPanel/Chips");
            Assert.Equal(Grouped(game.Ledger().Chips), chipsShown);
            Assert.Equal("PLAY", game.Text("Lobby", game.FindTile("Lucky Sevens")! + "/Badge/Label"));
            Assert.Empty(game.Errors);
        }

        var fetched = content.Requests("Game/").Concat(content.Requests("HallIcon/")).ToList();
        using (var again = new PackagedGame(data, content, seed))
        {
            again.WaitForWindow("Lobby");
            Assert.Equal(account, again.AccountId);
            Assert.Equal(chipsShown, again.Text("Lobby", "TopBar/ChipsPanel/Chips"));
            again.StepUntil(() => again.Script("require('UI.Lobby.GameTiles').games ~= nil") is true, "the games' configuration read");
            again.StepUntil(() => again.FindTile("Lucky Sevens") is { } t && again.Text("Lobby", t + "/Badge/Label") == "PLAY", "the installed machine's tile");
            again.Click("Lobby", again.FindTile("Lucky Sevens")!);
            again.WaitForWindow("SlotMachine");
            again.StepUntil(() => again.Count("[SlotMachine] joined") == 1, "joining the machine again");
            Assert.Equal(fetched, content.Requests("Game/").Concat(content.Requests("HallIcon/")).ToList());
            Assert.Empty(again.Errors);
        }
    }

    [Fact]
    public void Auto_spin_plays_its_count_and_stops_and_a_held_bet_button_steps_on_while_held()
    {
        // Ten quiet spins: no big win and no free spins, either of which would stop auto-spin early.
        var seed = SeededSpins.Seed(Spins, spins => spins.Take(10).All(r => r.BigWin == BigWinTier.None && r.FreeSpinsAwarded == 0));
        using var content = new PublishedContent(_root);
        using var game = new PackagedGame(Path.Combine(_root, "data"), content, seed);
        game.WaitForWindow("LoginScene");
        game.Click("LoginScene", "GuestButton");
        game.WaitForWindow("Lobby");
        game.StepUntil(() => game.FindTile("Lucky Sevens") is { } t && game.Text("Lobby", t + "/Badge/Label") == "DOWNLOAD", "the tile's download badge");
        game.Click("Lobby", game.FindTile("Lucky Sevens")!);
        game.WaitForWindow("SlotMachine");
        game.StepUntil(() => game.Count("[SlotMachine] joined") == 1 && game.Text("SlotMachine", "Status") == "", "joining the machine");

        game.Click("SlotMachine", "Controls/AutoButton");
        game.StepUntil(() => game.Node("SlotMachine", "Controls/AutoMenu").sceneObject.activeSelf, "the auto-spin choice");
        game.Click("SlotMachine", "Controls/AutoMenu/Auto10");
        game.StepUntil(() => game.Text("SlotMachine", "Controls/SpinButton/Label") == "STOP", "auto-spin starting");
        game.StepUntil(() => game.Count("[SlotMachine] auto-spin stopped") == 1, "auto-spin ending", 20_000);
        Assert.Equal(10, game.Count("[SlotMachine] spin:"));
        Assert.Equal("AUTO", game.Text("SlotMachine", "Controls/AutoButton/Label"));
        game.StepUntil(() => GamePlayer.SpinReady(game.Text("SlotMachine", "Controls/SpinButton/Label")), "the last spin shown");
        game.Player.RunFrames(120);
        Assert.Equal(10, game.Count("[SlotMachine] spin:"));
        var (chips, ledger) = game.Ledger();
        Assert.Equal(chips, ledger);
        Assert.Equal(Grouped(chips), game.Text("SlotMachine", "TopBar/BalancePanel/Balance"));

        // Held for a second, + steps once after 0.45 s and then every 0.12 s; a click is one step.
        Assert.Equal("20", game.Text("SlotMachine", "Controls/Bet/Label"));
        game.Player.TestInput!.MoveTo((Felt.UI.RectTransform)game.Node("SlotMachine", "Controls/BetUp")).Press();
        game.Player.RunFrames(60);
        game.Player.TestInput!.Release();
        game.Player.RunFrames(2);
        Assert.Equal("1,000", game.Text("SlotMachine", "Controls/Bet/Label"));
        game.Click("SlotMachine", "Controls/BetDown");
        game.Player.RunFrames(3);
        Assert.Equal("400", game.Text("SlotMachine", "Controls/Bet/Label"));
        Assert.Empty(game.Errors);
    }

    /// <summary>The big win's show while it plays: the overlay, the skeleton playing its burst, the coins flying.</summary>
    private static void AssertBigWinShowing(PackagedGame game)
    {
        var overlay = game.Node("SlotMachine", "BigWin").sceneObject;
        Assert.True(overlay.activeInHierarchy);
        Assert.Contains(game.Text("SlotMachine", "BigWin/Title"), new[] { "BIG WIN", "MEGA WIN", "EPIC WIN" });
        var skeleton = game.Node("SlotMachine", "BigWin/Skeleton").GetComponentInChildren<SkeletonGraphic>();
        Assert.NotNull(skeleton);
        Assert.True(skeleton.sceneObject.activeInHierarchy);
        Assert.Equal("burst", skeleton.AnimationState!.GetCurrent(0)!.Animation.Name);
        var coins = game.Node("SlotMachine", "BigWin/Coins").sceneObject.GetComponent<ParticleSystem>()!;
        Assert.True(coins.isPlaying);
        var time = skeleton.AnimationState.GetCurrent(0)!.TrackTime;
        game.Player.RunFrames(10);
        Assert.True(skeleton.AnimationState.GetCurrent(0)!.TrackTime > time, "the skeleton's animation moves on");
        Assert.True(coins.particleCount > 0);
    }

    /// <summary>
    /// A seed whose spins at the first bet bring one big win among the twenty, not in the first two,
    /// found by playing the machine's rules on the same seeded source the server will use.
    /// </summary>
    private static (ulong Seed, int Spin) SeedWithBigWin()
    {
        var seed = SeededSpins.Seed(Spins, spins => spins.Count(r => r.BigWin != BigWinTier.None) == 1 && spins.Take(2).All(r => r.BigWin == BigWinTier.None));
        return (seed, SeededSpins.BigWins(SeededSpins.Play(seed, Spins))[0]);
    }

    /// <summary>A purchase approved in the sandbox's sheet is credited once, by the server's answer.</summary>
    private static void BuyOnce(PackagedGame game)
    {
        game.StepUntil(() => game.Script("require('Net.Purchases').ready") is true, "the store connecting");
        var before = game.Ledger().Chips;
        game.Click("Lobby", "TopBar/ChipsPanel/StoreButton");
        game.WaitForWindow("Store");
        game.Click("Store", "Panel/Rows/Row1/Buy");
        game.StepUntil(() => game.Text("Store", "Panel/Message") == "200,000 Chips added!", "the purchase credited");
        Assert.Equal((before + 200_000, before + 200_000), game.Ledger());
        Assert.Equal(Grouped(before + 200_000), game.Text("Store", "Panel/BalancePanel/Balance"));
        game.Click("Store", "Panel/CloseButton");
        game.StepUntil(() => !UIModule.Instance.IsOpen("Store"), "the store closing");
        game.Player.RunFrames(60);
        Assert.Equal(before + 200_000, game.Ledger().Chips);
    }

    /// <summary>The daily wheel pays once; the second press is refused with the time left and moves nothing.</summary>
    private static void WheelOnceThenRefused(PackagedGame game)
    {
        var before = game.Ledger().Chips;
        game.Click("Lobby", "BottomBar/WheelButton");
        game.WaitForWindow("DailyWheel");
        game.StepUntil(() => game.Text("DailyWheel", "Panel/Message").EndsWith(" × 1)", StringComparison.Ordinal), "the wheel's prize");
        game.StepUntil(() => !UIModule.Instance.IsOpen("DailyWheel"), "the wheel closing");
        var (chips, ledger) = game.Ledger();
        Assert.Equal(chips, ledger);
        Assert.True(chips > before);
        game.StepUntil(() => game.Text("Lobby", "TopBar/ChipsPanel/Chips") == Grouped(chips), "the lobby counting up to the prize");

        game.Click("Lobby", "BottomBar/WheelButton");
        game.WaitForWindow("DailyWheel");
        game.StepUntil(() => game.Text("DailyWheel", "Panel/Message").StartsWith("The wheel is ready again in ", StringComparison.Ordinal), "the refusal");
        game.Click("DailyWheel", "Panel/SpinButton");
        game.StepUntil(() => !UIModule.Instance.IsOpen("DailyWheel"), "the refusal closing");
        Assert.Equal(chips, game.Ledger().Chips);
    }

    private static string Grouped(long chips) => chips.ToString("#,0", CultureInfo.InvariantCulture);
}
