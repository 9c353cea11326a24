using Hexcore.UI;

namespace Game.Tests;

/// <summary>The analytics lines the sandbox writes for a login, a level reached and a purchase the server credited.</summary>
public sealed class AnalyticsTests : IDisposable
{
    // Plays the first machine's highest bet until the profile reaches level 2, as the machine's window
    // hands each answer to the session.
    private const string PlayToLevelTwo = """
        (function()
          local S = require('Net.Session')
          local m = S.machines[1]
          S.Request('joinSlots', 'JoinSlotsRequest', { machine_id = m.id }, 'JoinSlotsReply', function()
            local bet = m.bet_levels[#m.bet_levels]
            local function spin()
              S.Request('spin', 'SpinRequest', { bet = bet, idempotency_key = S.NewKey('a') }, 'SpinReply', function(reply, err)
                if err then PlayError = err.message return end
                S.SetProgress(reply.progress)
                S.SetChips(reply.balance)
                if S.profile.level < 2 then spin() else Leveled = true end
              end)
            end
            spin()
          end)
        end)()
        """;

    private readonly string _root = Directory.CreateTempSubdirectory("casino-analytics-").FullName;

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void A_login_a_level_reached_and_a_credited_purchase_are_each_one_analytics_event_with_their_values()
    {
        var data = Path.Combine(_root, "data");
        var package = LobbyPlay.Package(_root);
        int levelEvents;
        using (var game = LobbyPlay.Start(data, package))
        {
            game.AsGuest();
            game.StepUntil(() => Events(game, "login").Count == 1, "the login event");
            Assert.Equal("guest", Events(game, "login")[0]["method"]);

            game.Script(PlayToLevelTwo);
            game.StepUntil(() => game.Script("Leveled") is true || game.Script("PlayError") is string, "level 2");
            Assert.Null(game.Script("PlayError"));
            // One spin may pass several levels: each is an event of its own.
            var reached = Convert.ToInt32(game.Script("require('Net.Session').profile.level"), System.Globalization.CultureInfo.InvariantCulture);
            var levels = Events(game, "level_up").Select(e => e["level"]).ToList();
            Assert.Equal(Enumerable.Range(2, reached - 1).Select(l => l.ToString(System.Globalization.CultureInfo.InvariantCulture)), levels);
            // The lobby shows it too.
            Assert.True(game.Active("Lobby", "LevelUp"));
            Assert.Equal($"LEVEL UP!\nYou reached level {reached}", game.Text("Lobby", "LevelUp/Text"));

            game.StepUntil(() => (bool)game.Script("require('Net.Purchases').ready")!, "the store connecting");
            game.Click("Lobby", "TopBar/ChipsPanel/StoreButton");
            game.WaitForWindow("Store");
            game.Click("Store", "Panel/Rows/Row1/Buy");
            game.StepUntil(() => game.Text("Store", "Panel/Message") == "200,000 Chips added!", "the credit");
            game.StepUntil(() => Events(game, "purchase").Count == 1, "the purchase event");
            var purchase = Events(game, "purchase")[0];
            Assert.Equal(("USD", "1.99"), (purchase["currency"], purchase["value"]));
            Assert.StartsWith("SBX.", purchase["transaction_id"], StringComparison.Ordinal);
            Assert.Single(Events(game, "purchase_com_tamsel_games_casino_199_200000chips"));
            Assert.True(UIModule.Instance.IsOpen("Store"));
            levelEvents = levels.Count;
        }

        // The automatic login of the next start is a login too; the level is not reached again.
        using var again = LobbyPlay.Start(data, package);
        again.WaitForWindow("Lobby");
        again.StepUntil(() => Events(again, "login").Count == 2, "the second login event");
        again.Settle();
        Assert.Equal(levelEvents, Events(again, "level_up").Count);
        Assert.Single(Events(again, "purchase"));
    }

    private static List<IReadOnlyDictionary<string, string>> Events(GamePlayer game, string name) =>
        [.. game.Sandbox.Analytics.ReadEvents().Where(e => e.Event == name).Select(e => e.Parameters)];
}
