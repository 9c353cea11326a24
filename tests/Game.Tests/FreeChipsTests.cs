using Casino.Sandbox;

namespace Game.Tests;

/// <summary>Free chips from a rewarded video: the ad network's receipt credited by the casino server once, its daily cap, and a video left early.</summary>
public sealed class FreeChipsTests : IDisposable
{
    // The embedded server's amount per video and videos per day.
    private const long VideoChips = 2500;
    private const int VideosPerDay = 10;

    private readonly string _root = Directory.CreateTempSubdirectory("casino-ads-").FullName;

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_root, recursive: true);
    }

    private static SandboxOptions Quick(SandboxAnswer answer) => new()
    {
        Answer = answer,
        AnswerDelaySeconds = 0.1f,
        AdLoadSeconds = 0.1f,
        RewardedVideoSeconds = 0.2f,
    };

    [Fact]
    public void Each_video_watched_is_credited_once_from_the_servers_answer_until_the_days_cap_refuses_one()
    {
        using var game = LobbyPlay.Start(Path.Combine(_root, "data"), LobbyPlay.Package(_root), Quick(SandboxAnswer.Approve));
        game.AsGuest();
        var before = game.Ledger().Chips;
        for (var video = 1; video <= VideosPerDay; video++)
        {
            Watch(game);
            var expected = $"+{LobbyPlay.Grouped(VideoChips)} free chips! ({video} of {VideosPerDay} today)";
            game.StepUntil(() => game.Text("Lobby", "Status") == expected, $"video {video} credited");
            var (chips, ledger) = game.Ledger();
            Assert.Equal((before + (video * VideoChips), before + (video * VideoChips)), (chips, ledger));
            game.StepUntil(() => game.Text("Lobby", "TopBar/ChipsPanel/Chips") == LobbyPlay.Grouped(chips), "the chips counted up");
        }

        Watch(game);
        game.StepUntil(() => game.Text("Lobby", "Status").StartsWith("No more free chips today: come back in ", StringComparison.Ordinal), "the cap's refusal");
        Assert.Matches(@"^No more free chips today: come back in \d+:\d\d:\d\d\.$", game.Text("Lobby", "Status"));
        Assert.Equal(before + (VideosPerDay * VideoChips), game.Ledger().Chips);
        Assert.Equal(VideosPerDay + 1, game.Sandbox.Ads.Receipts().Count);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_video_closed_before_its_end_pays_nothing_and_says_so()
    {
        using var game = LobbyPlay.Start(Path.Combine(_root, "data"), LobbyPlay.Package(_root), Quick(SandboxAnswer.Cancel));
        game.AsGuest();
        var before = game.Ledger().Chips;
        Watch(game);
        game.StepUntil(() => game.Text("Lobby", "Status") == "Watch the video to the end to get free chips.", "the early close");
        game.Settle();
        Assert.Equal(before, game.Ledger().Chips);
        Assert.Empty(game.Sandbox.Ads.Receipts());
    }

    private static void Watch(GamePlayer game)
    {
        game.StepUntil(() => (bool)game.Script("require('Net.Ads').IsReady() and require('Net.Ads').watching == nil")!, "a video ready");
        game.Click("Lobby", "BottomBar/FreeChipsButton");
    }
}
