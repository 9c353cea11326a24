using Hexcore.UI;

namespace Game.Tests;

/// <summary>The daily wheel's window: the server's segment under the pointer, the prize counted into the ledger's balance, the refusal with the time left, and the reminder.</summary>
public sealed class DailyWheelTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("casino-wheel-").FullName;

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void The_wheel_stops_on_the_servers_segment_pays_it_once_sets_the_reminder_and_then_says_how_long_is_left()
    {
        using var game = LobbyPlay.Start(Path.Combine(_root, "data"), LobbyPlay.Package(_root));
        game.AsGuest();
        var before = game.Ledger().Chips;
        Assert.Empty(game.Sandbox.Notifications.Scheduled);

        game.Open("WheelButton", "DailyWheel");
        var wheel = game.Window("DailyWheel").Find("Panel/WheelHolder/Wheel")!;
        game.StepUntil(() => wheel.localEulerAngles.z != 0, "the wheel turning");
        Assert.Equal("…", game.Text("DailyWheel", "Panel/SpinButton/Label"));
        game.StepUntil(() => game.Text("DailyWheel", "Panel/Message").EndsWith(" × 1)", StringComparison.Ordinal), "the prize counted");

        var (chips, ledger) = game.Ledger();
        Assert.Equal(chips, ledger);
        var prize = chips - before;
        Assert.True(prize > 0);
        // The segment under the pointer is the one whose chips the server paid.
        var up = (int)Math.Round((((wheel.localEulerAngles.z % 360) + 360) % 360) / 45) % 8;
        var segment = game.Text("DailyWheel", $"Panel/WheelHolder/Wheel/Segment{up + 1}");
        Assert.Equal(LobbyPlay.Grouped(prize), segment);
        Assert.Equal($"+{segment} chips  ({segment} × 1)", game.Text("DailyWheel", "Panel/Message"));

        // The window closes by itself; the lobby says what came and shows the ledger's balance.
        game.StepUntil(() => !UIModule.Instance.IsOpen("DailyWheel"), "the window closing");
        Assert.Equal($"Daily wheel: {segment} chips (×1)!", game.Text("Lobby", "Status"));
        Assert.Equal(LobbyPlay.Grouped(chips), game.Text("Lobby", "TopBar/ChipsPanel/Chips"));

        var reminder = Assert.Single(game.Sandbox.Notifications.Scheduled);
        Assert.Equal("Daily Wheel", reminder.Title);
        Assert.InRange(reminder.FireTimeUtc, DateTime.UtcNow.AddHours(24).AddMinutes(-2), DateTime.UtcNow.AddHours(24).AddMinutes(1));

        game.Open("WheelButton", "DailyWheel");
        game.StepUntil(() => game.Text("DailyWheel", "Panel/Message").StartsWith("The wheel is ready again in ", StringComparison.Ordinal), "the refusal");
        Assert.Matches(@"^The wheel is ready again in (23:59:\d\d|24:00:00)\.$", game.Text("DailyWheel", "Panel/Message"));
        Assert.Equal("OK", game.Text("DailyWheel", "Panel/SpinButton/Label"));
        Assert.Equal((chips, chips), game.Ledger());
        game.Click("DailyWheel", "Panel/SpinButton");
        game.StepUntil(() => !UIModule.Instance.IsOpen("DailyWheel"), "OK closing the window");
        Assert.StartsWith("The wheel is ready again in ", game.Text("Lobby", "Status"), StringComparison.Ordinal);
        Assert.Matches(@"^Wheel in (23:59:\d\d|24:00:00)$", game.Text("Lobby", "BottomBar/WheelButton/Label"));

        // The refusal names the same moment: the reminder stays as it was, once.
        Assert.Equal(reminder, Assert.Single(game.Sandbox.Notifications.Scheduled));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_returning_player_whose_wheel_cools_down_gets_one_reminder_for_the_moment_the_server_names()
    {
        var data = Path.Combine(_root, "data");
        var package = LobbyPlay.Package(_root);
        DateTime first;
        using (var game = LobbyPlay.Start(data, package))
        {
            game.AsGuest();
            game.Open("WheelButton", "DailyWheel");
            game.StepUntil(() => !UIModule.Instance.IsOpen("DailyWheel"), "the spin and the window closing");
            first = Assert.Single(game.Sandbox.Notifications.Scheduled).FireTimeUtc;
        }

        // The next run clears what the last left and schedules from the login's bonus state.
        using var again = LobbyPlay.Start(data, package);
        again.WaitForWindow("Lobby");
        again.StepUntil(() => again.Sandbox.Notifications.Scheduled.Count == 1 && again.Count("[Reminder]") == 1, "the reminder of this run");
        var reminder = Assert.Single(again.Sandbox.Notifications.Scheduled);
        Assert.InRange((reminder.FireTimeUtc - first).TotalSeconds, -5, 5);
        Assert.Equal(1, reminder.Number);
    }
}
