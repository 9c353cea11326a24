/*
 * Plays whole rounds against a real casino server in the test process and checks each step twice,
 * on the screen and in the database. Each test builds its own TableRig on the folder in _root,
 * then logs in, installs the game's package, opens the table, sits down and stakes, in that order.
 * Taps go through Click, and StepUntil runs the game until the screen or the ledger shows the
 * effect. Server timers run out only when a test advances the rig's clock, so a round is dealt
 * after the jump past betting. Cards and Active read the window's objects where text is not
 * enough.
 */
using Casino.Server.Protocol;

namespace Game.Tests;

/// <summary>
/// The table games as a player meets them: the package downloaded as the lobby does, the window opened on a table of
/// the server's list, a seat taken and chips placed by taps, the round dealt and settled by the server, the balance on
/// screen equal to the ledger; another player at the same table seen in its seat, and the chat both ways.
/// </summary>
public sealed class TableGameTests : IDisposable
{
    /// <summary>
    /// Added to the stepped clock in one jump, so no real time is waited; it has to exceed the
    /// table's betting time, or the round is not dealt and the waits after it fail.
    /// </summary>
    private static readonly TimeSpan PastBetting = TimeSpan.FromSeconds(16);
    private static readonly TimeSpan PastInsurance = TimeSpan.FromSeconds(9);
    private static readonly TimeSpan PastResults = TimeSpan.FromSeconds(6);

    /// <summary>
    /// xUnit makes a new instance for each test case, so each starts on an empty folder and a new
    /// database, which the fixed balances below rely on.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("casino-tables-").FullName;

    public void Dispose()
    {
        // Pooled connections can keep the database file open after the rig is gone, and an open
        // file can make the folder's deletion fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void A_blackjack_round_is_played_through_the_window_and_the_balance_on_screen_is_the_ledgers()
    {
        using var rig = new TableRig(_root);
        var game = rig.Game;
        TableRig.LogIn(game);
        // Read before Open closes the lobby; the seat and the chat line are compared with it
        // later.
        var name = game.Text("Lobby", "TopBar/Name");
        rig.Install(game, "blackjack");
        TableRig.Open(game, "blackjack", "blackjack-1", "BlackjackTable");
        const string W = "BlackjackTable";
        Assert.Equal("Blackjack 10 to 500", game.Text(W, "Table/Top/Name"));
        Assert.Equal("Watching", game.Text(W, "Table/Watching"));

        // A second player at the same table, seen in its seat by this one.
        using var bot = new TableBotClient(rig.Casino.GameEndPoint.Port, "table-bot");
        Assert.Equal(0, bot.Send("joinTable", new TableRequest { TableId = "blackjack-1" }).Code);
        // Seats count from zero in requests and object names but from one in the status text, so
        // seat 4 here is the "Seat 5" the loop below looks for.
        Assert.Equal(0, bot.Send("sitDown", new SitDownRequest { TableId = "blackjack-1", Seat = 4 }).Code);
        game.StepUntil(() => game.Text(W, "Table/Seats/Seat4/Name") == bot.Name, "the bot in seat 5");

        // The chat both ways: the bot's line on this screen, this player's quick line at the bot.
        Assert.Equal(0, bot.Send("tableChat", new TableChatRequest { TableId = "blackjack-1", Text = "hello table" }).Code);
        game.StepUntil(() => game.Text(W, "Table/Chat/Line3") == bot.Name + ": hello table", "the bot's line shown");
        game.Click(W, "Table/Chat/Say1");
        game.StepUntil(() => game.Text(W, "Table/Chat/Line3") == name + ": Good luck!", "this player's line shown");
        bot.Pump();
        Assert.Contains(bot.Heard(), l => l.Text == "Good luck!" && l.AccountId == game.AccountId);

        game.Click(W, "Table/Seats/Seat2/Plate");
        game.StepUntil(() => game.Text(W, "Table/SitButton/Label") == "Stand up", "seated");
        var account = game.AccountId;
        game.StepUntil(() => game.Text(W, "Table/Seats/Seat2/Name") == name, "this player's name on seat 3");
        game.Click(W, "Table/Chips/Chip100");
        game.Click(W, "Table/Spot2");
        // The 10,000 welcome chips less the stake of 100; waiting for both sides shows that the
        // server took the bet and that the window heard of it.
        game.StepUntil(() => rig.Ledger(account).Chips == 9_900 && game.Text(W, "Table/Top/Balance/Chips") == "9,900", "the bet taken");
        game.StepUntil(() => game.Text(W, "Table/Spot2/Label") == "100", "the stake on the spot");

        rig.Clock.Advance(PastBetting);
        // Each pass answers the one status it reads. The cards are not fixed, so the player's turn
        // or the insurance offer may not come at all; 40 passes bound the loop.
        for (var step = 0; step < 40 && !game.Text(W, "Table/Status").StartsWith("Round over", StringComparison.Ordinal); step++)
        {
            var status = game.Text(W, "Table/Status");
            if (status.StartsWith("Your turn", StringComparison.Ordinal) && Active(game, W, "Table/Actions/Stand"))
            {
                // A hand below 12 cannot bust: hit it once, then stand.
                var total = int.Parse(new string(game.Text(W, "Table/Total2").SkipWhile(c => !char.IsDigit(c)).TakeWhile(char.IsDigit).ToArray()), System.Globalization.CultureInfo.InvariantCulture);
                // The total is the first run of digits in the label, and a label without digits
                // fails in the parse. The choice is made afresh in each pass: 8 hits, a following
                // 11 hits again, and 15 stands.
                game.Click(W, total < 12 ? "Table/Actions/Hit" : "Table/Actions/Stand");
            }
            else if (status.StartsWith("Dealer shows an ace", StringComparison.Ordinal) && Active(game, W, "Table/Actions/Noinsurance"))
            {
                // Declining keeps the stake at 100, so a lost round costs exactly what the "LOST
                // 100" below expects.
                game.Click(W, "Table/Actions/Noinsurance");
            }
            else if (status.StartsWith("Seat 5", StringComparison.Ordinal))
            {
                // The bot stood back: its turn runs out on the server's clock.
                rig.Clock.Advance(TimeSpan.FromSeconds(21));
            }

            // A hit can leave the status text as it was, so waiting for a change alone could
            // stall; at steps 4, 9, 14 and so on the condition holds at once and the loop reads
            // the table again.
            game.StepUntil(() => game.Text(W, "Table/Status") != status || step % 5 == 4, "the table moving on", 400);
        }

        // The loop can also end by its count, so this wait is what demands a settled round.
        game.StepUntil(() => game.Text(W, "Table/Status").StartsWith("Round over", StringComparison.Ordinal), "the round settled");
        var (chips, ledger) = rig.Ledger(account);
        // The account's stored chips must equal the sum of its ledger entries, so a change of
        // balance without its entry fails here.
        Assert.Equal(chips, ledger);
        game.StepUntil(() => game.Text(W, "Table/Top/Balance/Chips") == TableRig.Grouped(chips), "the balance after the round");
        // Counted from the balance after the bet, so the returned stake is included: 9,900 chips
        // give 0 and "LOST 100", 10,000 give 100, and 10,100 give 200.
        var paid = chips - 9_900;
        var result = paid > 0 ? TableRig.Grouped(paid) : "LOST 100";
        game.StepUntil(() => game.Text(W, "Table/Result").EndsWith(result, StringComparison.Ordinal), "the result counted up");
        Assert.True(Cards(game, W) >= 4, "the dealer's and the player's cards are on the felt");
        Assert.Empty(game.Errors);

        // Back to the lobby: the table is left.
        game.Click(W, "Table/Top/Back");
        game.WaitForWindow("Lobby");
        Assert.False(TableRig.IsOpen(W));
        Assert.Equal(TableRig.Grouped(chips), game.Text("Lobby", "TopBar/ChipsPanel/Chips"));
    }

    /// <summary>
    /// The box is a path inside the window, with its stake label below it, and the chip is both the
    /// amount and the end of the button's name, as in Chip10.
    /// </summary>
    public static TheoryData<string, string, string, string, long> Rounds => new()
    {
        // game, table, window, the box tapped, the chip
        { "roulette", "roulette-1", "RouletteTable", "Table/Box red", 10 },
        { "baccarat", "baccarat-1", "BaccaratTable", "Table/Box banker", 100 },
    };

    [Theory]
    [MemberData(nameof(Rounds))]
    public void A_round_of_the_wheel_or_the_coup_is_settled_on_screen_as_the_ledger_has_it(string name, string tableId, string window, string box, long chip)
    {
        using var rig = new TableRig(_root);
        var game = rig.Game;
        TableRig.LogIn(game);
        rig.Install(game, name);
        TableRig.Open(game, name, tableId, window);
        game.Click(window, "Table/SitButton");
        game.StepUntil(() => game.Text(window, "Table/SitButton/Label") == "Stand up", "seated");
        var account = game.AccountId;
        game.Click(window, "Table/Chips/Chip" + chip);
        game.Click(window, box);
        game.StepUntil(() => rig.Ledger(account).Chips == 10_000 - chip, "the bet taken");
        game.StepUntil(() => game.Text(window, box + "/Stake") == TableRig.Grouped(chip), "the bet on its box");

        rig.Clock.Advance(PastBetting);
        game.StepUntil(() => game.Text(window, "Table/Status").StartsWith("Round over", StringComparison.Ordinal), "the round settled");
        var (chips, ledger) = rig.Ledger(account);
        Assert.Equal(chips, ledger);
        var paid = chips - (10_000 - chip);
        if (name == "roulette")
        {
            // What the wheel shows decides what red paid.
            game.StepUntil(() => game.Text(window, "Table/Number") != "", "the wheel stopped");
            var number = game.Text(window, "Table/Number");
            // The wheel is not fixed, so the number on screen gives the expected payment: a chip
            // of 10 on red brings 20 with the stake, or 0.
            Assert.Equal(number.EndsWith(" RED", StringComparison.Ordinal) ? 2 * chip : 0, paid);
        }
        else
        {
            var banker = game.Text(window, "Table/BankerHand");
            var player = game.Text(window, "Table/PlayerHand");
            // A banker win returns the stake plus 95 percent in whole chips, 100 + 95 = 195; a tie
            // gives back the 100, and a player win leaves 0.
            var expected = banker.Contains("WINS", StringComparison.Ordinal) ? chip + (chip * 95 / 100) : player.Contains("TIE", StringComparison.Ordinal) ? chip : 0;
            Assert.Equal(expected, paid);
            Assert.True(Cards(game, window) >= 4, "both hands dealt");
        }

        game.StepUntil(() => game.Text(window, "Table/Top/Balance/Chips") == TableRig.Grouped(chips), "the balance after the round");
        var result = paid > 0 ? TableRig.Grouped(paid) : "LOST " + TableRig.Grouped(chip);
        game.StepUntil(() => game.Text(window, "Table/Result").EndsWith(result, StringComparison.Ordinal), "the result counted up");

        // The next round opens for the seated player.
        rig.Clock.Advance(PastResults);
        game.StepUntil(() => game.Text(window, "Table/Status").StartsWith("Place your bets", StringComparison.Ordinal), "the next round");
        Assert.Equal("", game.Text(window, box + "/Stake"));
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// Find can return an object that is hidden, itself or through a parent, so its active state is
    /// asked too; a missing path counts as not active.
    /// </summary>
    private static bool Active(GamePlayer game, string window, string path) => game.Window(window).Find(path) is { } t && t.sceneObject.activeInHierarchy;

    private static int Cards(GamePlayer game, string window)
    {
        var table = game.Window(window).Find("Table")!;
        var n = 0;
        for (var i = 0; i < table.childCount; i++)
        {
            // Looks at direct children of the table only; a name ending in "back" is left out of
            // the count.
            if (table.GetChild(i).sceneObject.name.StartsWith("Card ", StringComparison.Ordinal) && !table.GetChild(i).sceneObject.name.EndsWith("back", StringComparison.Ordinal))
            {
                n++;
            }
        }

        return n;
    }
}
