using Casino.Sandbox;
using Hexcore.UI;

namespace Game.Tests;

/// <summary>A login refused on an automatic reconnection: the banner keeps the server's reason and offers a Retry, and nothing else logs in in its place.</summary>
public sealed class RefusedReloginTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("casino-relogin-").FullName;

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void A_refused_guest_relogin_shows_the_reason_and_a_retry_that_logs_in_to_the_same_account_once_it_can()
    {
        using var game = LobbyPlay.Start(Path.Combine(_root, "data"), LobbyPlay.Package(_root));
        game.AsGuest();
        var account = game.AccountId;
        var chips = game.Ledger().Chips;
        var secret = (string)game.Script("CS.Felt.Preferences.GetString('CasinoGuestSecret', '')")!;
        game.Script("CS.Felt.Preferences.SetString('CasinoGuestSecret', string.rep('0', 64))");

        GameServiceClient.Instance!.KillConnection();
        game.WaitForWindow("ConnectionBanner");
        var retry = game.Window("ConnectionBanner").Find("Banner/RetryButton")!.sceneObject;
        game.StepUntil(() => retry.activeSelf, "the refusal's retry");
        var reason = game.Text("ConnectionBanner", "Banner/Message");
        Assert.NotEqual("Connection lost. Reconnecting…", reason);
        Assert.NotEmpty(reason);
        Assert.Equal("offline", game.Script("require('Net.Session').status"));
        // It waits for the player: no attempt of its own, and no new account in place of the old.
        var attempts = game.Count("[Session] connecting to");
        game.Settle(600);
        Assert.Equal(attempts, game.Count("[Session] connecting to"));
        Assert.True(retry.activeSelf);

        game.Script($"CS.Felt.Preferences.SetString('CasinoGuestSecret', '{secret}')");
        game.Click("ConnectionBanner", "Banner/RetryButton");
        game.StepUntil(() => !UIModule.Instance.IsOpen("ConnectionBanner"), "the banner closing after the login");
        Assert.Equal(account, game.AccountId);
        Assert.Equal(chips, game.Ledger().Chips);
        Assert.True(UIModule.Instance.IsOpen("Lobby"));
    }

    [Fact]
    public void A_facebook_session_that_ended_asks_for_the_sheet_again_from_the_banner()
    {
        using var game = LobbyPlay.Start(Path.Combine(_root, "data"), LobbyPlay.Package(_root), new SandboxOptions { Answer = SandboxAnswer.Person });
        game.WithFacebook(profile: 0);
        var account = game.AccountId;
        game.Sandbox.Social.LogOut();

        GameServiceClient.Instance!.KillConnection();
        game.WaitForWindow("ConnectionBanner");
        var retry = game.Window("ConnectionBanner").Find("Banner/RetryButton")!.sceneObject;
        game.StepUntil(() => retry.activeSelf, "the retry");
        Assert.Equal("Your Facebook login has ended: log in with Facebook again.", game.Text("ConnectionBanner", "Banner/Message"));

        game.Click("ConnectionBanner", "Banner/RetryButton");
        game.ClickSheet("Login", "Profile 0");
        game.StepUntil(() => !UIModule.Instance.IsOpen("ConnectionBanner"), "the banner closing after the login");
        Assert.Equal(account, game.AccountId);
    }
}
