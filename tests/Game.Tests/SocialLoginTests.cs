using Casino.Sandbox;
using Hexcore.UI;

namespace Game.Tests;

/// <summary>"Continue with Facebook": the sandbox's login sheet, the token checked by the casino server, and the account kept for the next start.</summary>
public sealed class SocialLoginTests : IDisposable
{
    private const string Ava = "10000000000000001";

    private readonly string _root = Directory.CreateTempSubdirectory("casino-social-").FullName;

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_root, recursive: true);
    }

    public static TheoryData<SandboxAnswer, string> Refusals => new()
    {
        { SandboxAnswer.Cancel, "Facebook login cancelled." },
        { SandboxAnswer.Decline, "Facebook login failed: The person declined the permissions the app asked for." },
    };

    [Fact]
    public void A_facebook_login_through_the_sheet_reaches_the_account_of_the_profile_and_the_next_start_logs_in_again_by_itself()
    {
        var data = Path.Combine(_root, "data");
        var package = LobbyPlay.Package(_root);
        long account;
        using (var game = LobbyPlay.Start(data, package))
        {
            game.WithFacebook();
            Assert.Equal("Ava Sterling", game.Text("Lobby", "TopBar/Name"));
            account = game.AccountId;
            Assert.Equal(long.Parse(Ava, System.Globalization.CultureInfo.InvariantCulture), game.SocialIdOf(account));
            var (chips, ledger) = game.Ledger();
            Assert.Equal(chips, ledger);
            Assert.Equal(LobbyPlay.Grouped(chips), game.Text("Lobby", "TopBar/ChipsPanel/Chips"));
            // The profile picture of the network, fetched by the web images.
            game.StepUntil(() => game.Window("Lobby").Find("TopBar/Avatar")!.sceneObject.GetComponent<Felt.UI.Image>()!.sprite?.name != "guest_avatar", "the profile picture");
            Assert.Empty(game.Errors);
        }

        // No sheet this time: the network's session and the kept account log in by themselves.
        using var again = LobbyPlay.Start(data, package, new SandboxOptions { Answer = SandboxAnswer.Person });
        again.WaitForWindow("Lobby");
        Assert.Equal(account, again.AccountId);
        Assert.Equal("Ava Sterling", again.Text("Lobby", "TopBar/Name"));
        Assert.Null(Felt.SceneObject.Find("SandboxSheet Login"));
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_login_the_sheet_refuses_says_why_and_offers_a_retry_that_opens_the_sheet_again(SandboxAnswer answer, string message)
    {
        using var game = LobbyPlay.Start(Path.Combine(_root, "data"), LobbyPlay.Package(_root), new SandboxOptions { Answer = answer });
        game.WaitForWindow("LoginScene");
        var retry = game.Window("LoginScene").Find("RetryButton")!.sceneObject;
        game.Click("LoginScene", "FacebookButton");
        game.StepUntil(() => retry.activeSelf, "the retry button");
        Assert.Equal(message, game.Text("LoginScene", "Status"));
        Assert.False(UIModule.Instance.IsLoad("Lobby"));

        game.Click("LoginScene", "RetryButton");
        game.StepUntil(() => Felt.SceneObject.Find("SandboxSheet Login") is not null, "the sheet again");
        game.StepUntil(() => retry.activeSelf, "the second refusal");
        Assert.Equal(message, game.Text("LoginScene", "Status"));
        Assert.Equal(0, game.Count("[Session] connecting"));
    }
}
