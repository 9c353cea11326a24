using System.Globalization;
using Casino.Sandbox;
using Felt;
using Hexcore.UI;

namespace Game.Tests;

/// <summary>The lobby's store: the sandbox store's sheet, the casino server's credit, and the balance shown from its answer.</summary>
public sealed class StoreTests : IDisposable
{
    private const long PackageChips = 200000;

    private readonly string _root = Directory.CreateTempSubdirectory("casino-store-").FullName;

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_root, recursive: true);
    }

    public static TheoryData<SandboxAnswer, string> Refusals => new()
    {
        { SandboxAnswer.Decline, "The payment was declined." },
        { SandboxAnswer.Cancel, "Purchase cancelled." },
    };

    [Fact]
    public void A_purchase_approved_in_the_store_is_credited_once_and_the_balance_shown_is_the_ledgers()
    {
        var package = Package();
        var data = Path.Combine(_root, "data");
        using (var game = InLobby(data, package))
        {
            var before = game.Ledger().Chips;
            OpenStore(game);
            Assert.Equal("200,000 Chips", game.Text("Store", "Panel/Rows/Row1/Title"));
            Assert.Equal("USD$1.99", game.Text("Store", "Panel/Rows/Row1/Buy/Label"));
            Assert.Equal(Grouped(before), game.Text("Store", "Panel/BalancePanel/Balance"));

            game.Click("Store", "Panel/Rows/Row1/Buy");
            game.StepUntil(() => SceneObject.Find("SandboxSheet Store") is not null, "the store's sheet");
            game.StepUntil(() => game.Text("Store", "Panel/Message") == "200,000 Chips added!", "the credit");

            var (chips, ledger) = game.Ledger();
            Assert.Equal((before + PackageChips, before + PackageChips), (chips, ledger));
            Assert.Equal(Grouped(chips), game.Text("Store", "Panel/BalancePanel/Balance"));
            Assert.Equal(Grouped(chips), game.Text("Lobby", "TopBar/ChipsPanel/Chips"));
            Assert.Empty(game.Sandbox.Store.PendingPurchases);

            game.Click("Store", "Panel/CloseButton");
            game.StepUntil(() => !UIModule.Instance.IsOpen("Store"), "the store closing");
            Assert.Empty(game.Errors);
        }

        // Finished: the next start delivers nothing, and nothing moves.
        using var again = new GamePlayer(data, package);
        again.WaitForWindow("Lobby");
        var balance = again.Ledger().Chips;
        again.StepUntil(() => (bool)again.Script("require('Net.Purchases').ready")!, "the store connecting");
        Settle(again);
        Assert.Equal(balance, again.Ledger().Chips);
        Assert.Equal(0, again.Count("[Purchases] the store approved"));
    }

    [Fact]
    public void A_purchase_left_pending_by_a_run_is_sent_at_the_next_start_and_credited_once()
    {
        var package = Package();
        var data = Path.Combine(_root, "data");
        long before;
        using (var game = InLobby(data, package))
        {
            before = game.Ledger().Chips;
            OpenStore(game);
            // The run ends before the receipt reaches the server.
            game.Script("(function() IAPManager.OnPurchaseSuccess = function() Approved = true end end)()");
            game.Click("Store", "Panel/Rows/Row1/Buy");
            game.StepUntil(() => game.Script("Approved") is true, "the store's approval");
            Assert.Single(game.Sandbox.Store.PendingPurchases);
            Assert.Equal(before, game.Ledger().Chips);
        }

        using (var again = new GamePlayer(data, package))
        {
            again.WaitForWindow("Lobby");
            again.StepUntil(() => again.Count("[Purchases] chips_199 credited 200000 chips") == 1, "the pending purchase credited");
            var (chips, ledger) = again.Ledger();
            Assert.Equal((before + PackageChips, before + PackageChips), (chips, ledger));
            again.StepUntil(() => again.Text("Lobby", "TopBar/ChipsPanel/Chips") == Grouped(chips), "the balance shown");
            Assert.Empty(again.Sandbox.Store.PendingPurchases);
            Assert.Empty(again.Errors);
        }

        using var third = new GamePlayer(data, package);
        third.WaitForWindow("Lobby");
        third.StepUntil(() => (bool)third.Script("require('Net.Purchases').ready")!, "the store connecting");
        Settle(third);
        Assert.Equal(before + PackageChips, third.Ledger().Chips);
        Assert.Equal(0, third.Count("credited"));
    }

    [Fact]
    public void The_store_window_lists_every_chip_package_of_the_shipped_catalogue_in_its_order()
    {
        using var catalogue = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(GuestPlayTests.ContentFolder(), "resources", "Sandbox", "StoreCatalogue.json")));
        var packages = catalogue.RootElement.GetProperty("products").EnumerateArray()
            .Where(p => p.GetProperty("type").GetInt32() == 0)
            .Select(p => $"{p.GetProperty("gku").GetString()} {p.GetProperty("productId").GetString()} {p.GetProperty("title").GetString()}")
            .ToList();
        using var game = InLobby(Path.Combine(_root, "data"), Package());
        var declared = (string)game.Script("(function() local t = {} for _, p in ipairs(require('Net.Purchases').packages) do t[#t + 1] = p.gku .. ' ' .. p.productId .. ' ' .. p.title end return table.concat(t, '|') end)()")!;
        Assert.Equal(packages, declared.Split('|'));

        OpenStore(game);
        for (var row = 1; row <= packages.Count; row++)
        {
            Assert.Equal(packages[row - 1].Split(' ', 3)[2], game.Text("Store", $"Panel/Rows/Row{row}/Title"));
            Assert.StartsWith("USD$", game.Text("Store", $"Panel/Rows/Row{row}/Buy/Label"), StringComparison.Ordinal);
        }
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_purchase_the_store_refuses_says_so_and_moves_nothing(SandboxAnswer answer, string message)
    {
        using var game = InLobby(Path.Combine(_root, "data"), Package(), answer);
        var before = game.Ledger().Chips;
        OpenStore(game);
        game.Click("Store", "Panel/Rows/Row2/Buy");
        game.StepUntil(() => game.Text("Store", "Panel/Message") == message, "the refusal");
        Assert.Equal(before, game.Ledger().Chips);
        Assert.Equal(Grouped(before), game.Text("Lobby", "TopBar/ChipsPanel/Chips"));
        Assert.Empty(game.Sandbox.Store.PendingPurchases);
        Assert.Empty(game.Errors);
    }

    private static GamePlayer InLobby(string data, string package, SandboxAnswer answer = SandboxAnswer.Approve)
    {
        var game = new GamePlayer(data, package, sandbox: new SandboxOptions { Answer = answer });
        try
        {
            game.WaitForWindow("LoginScene");
            game.Click("LoginScene", "GuestButton");
            game.WaitForWindow("Lobby");
            return game;
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    private static void OpenStore(GamePlayer game)
    {
        game.StepUntil(() => (bool)game.Script("require('Net.Purchases').ready")!, "the store connecting");
        game.Click("Lobby", "TopBar/ChipsPanel/StoreButton");
        game.WaitForWindow("Store");
    }

    /// <summary>A moment for anything the store or the server would still deliver.</summary>
    private static void Settle(GamePlayer game)
    {
        for (var frame = 0; frame < 60; frame++)
        {
            game.Player.Step();
        }
    }

    private static string Grouped(long chips) => chips.ToString("#,0", CultureInfo.InvariantCulture);

    private string Package()
    {
        var path = Path.Combine(_root, "app", "casino.pkg");
        new Casino.Tools.Pack.Packer(GuestPlayTests.ContentFolder(), "Android").WritePackage(path);
        return path;
    }
}
