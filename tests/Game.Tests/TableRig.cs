using System.Globalization;
using Casino.Server.Hosting;
using Casino.Server.Storage;
using Casino.Testing.Http;
using Casino.Tools.Pack;
using Casino.Tools.Publish;
using Hexcore.UI;
using Hexkit;

namespace Game.Tests;

/// <summary>
/// The game with the table packages as the lobby gets them: the content's games published into a folder and served
/// over loopback HTTP, installed through the game download manager, and a casino server of its own whose clock moves
/// only when a test moves it, so the tables' timers run out on cue.
/// </summary>
internal sealed class TableRig : IDisposable
{
    public const string Version = "1.0.0";

    private readonly string _root;

    public TableRig(string root)
    {
        _root = root;
        var content = GuestPlayTests.ContentFolder();
        Package = Path.Combine(root, "app", "casino.pkg");
        new Packer(content, "Android").WritePackage(Package);
        var published = Path.Combine(root, "published");
        new PublishRun(content, published, null, testBuild: false).Publish(["games/blackjack", "games/roulette", "games/baccarat"], TextWriter.Null);
        Files = new LoopbackFileServer(published);
        Clock = new SteppedClock(new DateTimeOffset(2026, 12, 25, 9, 0, 0, TimeSpan.Zero));
        Casino = CasinoServer.Start(new CasinoServerOptions
        {
            DataFolder = Path.Combine(root, "casino"),
            Clock = Clock,
            WelcomeChips = 10_000,
        });
        Game = NewPlayer("data");
    }

    public string Package { get; }

    public LoopbackFileServer Files { get; }

    public SteppedClock Clock { get; }

    public CasinoServer Casino { get; }

    public GamePlayer Game { get; }

    /// <summary>Another game on its own data folder (a second device), against the same servers.</summary>
    public GamePlayer NewPlayer(string folder) =>
        new(Path.Combine(_root, folder), Package, new System.Net.DnsEndPoint("127.0.0.1", Casino.GameEndPoint.Port));

    public static void LogIn(GamePlayer game)
    {
        game.WaitForWindow("LoginScene");
        game.Click("LoginScene", "GuestButton");
        game.WaitForWindow("Lobby");
    }

    /// <summary>Fetches the game's package as the lobby's tile does.</summary>
    public void Install(GamePlayer game, string name)
    {
        Lua($$"""
            local m = CS.DownloadMngForGame.getInstance()
            m:setDownloadServerAddress("{{Files.BaseUrl}}")
            installed = installed or {}
            m.UCompleted:AddListener(function() installed[m:GetCurrentPackageName()] = true end)
            m:AddDownload("{{name}}", "{{Version}}", true)
            """);
        game.StepUntil(() => Lua($"return installed['{name}'] == true") is true, $"the {name} package installed");
    }

    /// <summary>Opens the game on a table of the server's list as the lobby's tile does, the lobby closing behind it.</summary>
    public static void Open(GamePlayer game, string name, string tableId, string window)
    {
        Lua($$"""
            require("Tables.TableNet").GetTables(function(list)
                for _, t in ipairs(list.tables) do
                    if t.table_id == "{{tableId}}" then
                        require("Games.{{name}}.Main").Open(t)
                        CS.Hexcore.UI.UIModule.Instance:CloseWindow("Lobby")
                    end
                end
            end)
            """);
        game.WaitForWindow(window);
        game.StepUntil(() => game.Count($"[{window}] joined {tableId}") > 0, $"joining {tableId}");
    }

    /// <summary>Moves the server's clock past a timer and lets the table's own tick see it.</summary>
    public void Pass(GamePlayer game, TimeSpan by, Func<bool> until, string what)
    {
        Clock.Advance(by);
        game.StepUntil(until, what);
    }

    public (long Chips, long LedgerSum) Ledger(long accountId)
    {
        var accounts = new AccountStore(Casino.Database);
        var account = accounts.GetAsync(accountId).GetAwaiter().GetResult() ?? throw new InvalidOperationException("The account is not in the database.");
        return (account.Chips, accounts.LedgerSumAsync(accountId).GetAwaiter().GetResult());
    }

    public static string Grouped(long chips) => chips.ToString("#,0", CultureInfo.InvariantCulture);

    public static object? Lua(string code) => LuaModule.Instance.ExecuteScript(code) is var r ? r : null;

    public static bool IsOpen(string window) => UIModule.Instance.IsOpen(window);

    public void Dispose()
    {
        Game.Dispose();
        Casino.Stop();
        Files.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }
}
