using Casino.Sandbox;
using Casino.Server.Protocol;
using Hexcore.UI;

namespace Game.Tests;

/// <summary>Friends: the social network's friends who play as the server knows them, a gift sent to one, and a gift received while playing.</summary>
public sealed class FriendsTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("casino-friends-").FullName;

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void A_gift_goes_from_one_facebook_account_to_another_once_a_day_and_a_gift_received_while_playing_is_shown_and_counted()
    {
        using var game = LobbyPlay.Start(Path.Combine(_root, "data"), LobbyPlay.Package(_root), new SandboxOptions { Answer = SandboxAnswer.Person });

        // Ava plays first, so her friend Ben finds her; then Ben logs in on the same device.
        game.WithFacebook(profile: 0);
        var ava = game.AccountId;
        game.Open("SettingsButton", "Settings");
        game.Click("Settings", "Panel/LogoutButton");
        game.WithFacebook(profile: 1);
        var ben = game.AccountId;
        Assert.NotEqual(ava, ben);
        Assert.Equal("Ben Carter", game.Text("Lobby", "TopBar/Name"));

        game.Open("FriendsButton", "Friends");
        game.StepUntil(() => game.Active("Friends", "Panel/Rows/Row1"), "the friends who play");
        Assert.Equal("Ava Sterling", game.Text("Friends", "Panel/Rows/Row1/Name"));
        Assert.Equal("Level 1  ·  offline", game.Text("Friends", "Panel/Rows/Row1/Detail"));
        Assert.False(game.Active("Friends", "Panel/Rows/Row2"));
        Assert.Equal("", game.Text("Friends", "Panel/Empty"));

        var avaBefore = game.LedgerOf(ava).Chips;
        game.Click("Friends", "Panel/Rows/Row1/GiftButton");
        game.StepUntil(() => game.Text("Friends", "Panel/Message").StartsWith("You sent Ava Sterling ", StringComparison.Ordinal), "the gift sent");
        var (avaChips, avaLedger) = game.LedgerOf(ava);
        Assert.Equal(avaChips, avaLedger);
        Assert.True(avaChips > avaBefore);
        Assert.Equal($"You sent Ava Sterling {LobbyPlay.Grouped(avaChips - avaBefore)} chips.", game.Text("Friends", "Panel/Message"));
        Assert.Equal("Sent", game.Text("Friends", "Panel/Rows/Row1/GiftButton/Label"));

        // One a day: the button is off, and the server agrees once the window asks again.
        game.Click("Friends", "Panel/Rows/Row1/GiftButton");
        game.Settle();
        Assert.Equal(avaChips, game.LedgerOf(ava).Chips);
        game.Click("Friends", "Panel/CloseButton");
        game.StepUntil(() => !UIModule.Instance.IsOpen("Friends"), "the window closing");
        game.Open("FriendsButton", "Friends");
        game.StepUntil(() => game.Active("Friends", "Panel/Rows/Row1"), "the friends again");
        Assert.Equal("Sent", game.Text("Friends", "Panel/Rows/Row1/GiftButton/Label"));

        // Another player's gift arrives as the server's push while Ben plays.
        var benBefore = game.Ledger().Chips;
        using var other = LobbyPlay.Guest(game, "a-friends-phone");
        var (code, payload) = other.Send("sendGift", new SendGiftRequest { AccountId = ben });
        Assert.Equal(0, code);
        var gift = SendGiftReply.Parser.ParseFrom(payload);
        var line = $" sent you {LobbyPlay.Grouped(gift.Chips)} chips!";
        game.StepUntil(() => game.Text("Friends", "Panel/Message").EndsWith(line, StringComparison.Ordinal), "the gift received");
        Assert.EndsWith(line, game.Text("Lobby", "Status"), StringComparison.Ordinal);
        var (chips, ledger) = game.Ledger();
        Assert.Equal((benBefore + gift.Chips, benBefore + gift.Chips), (chips, ledger));
        game.Click("Friends", "Panel/CloseButton");
        game.StepUntil(() => game.Text("Lobby", "TopBar/ChipsPanel/Chips") == LobbyPlay.Grouped(chips), "the balance shown");
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_guest_is_asked_to_log_in_with_facebook_for_friends_and_has_the_default_picture_again_after_a_social_player()
    {
        using var game = LobbyPlay.Start(Path.Combine(_root, "data"), LobbyPlay.Package(_root));
        game.WithFacebook();
        game.StepUntil(() => Avatar(game) != "guest_avatar", "Ava's picture");
        game.Open("SettingsButton", "Settings");
        game.Click("Settings", "Panel/LogoutButton");
        game.AsGuest();
        Assert.Equal("guest_avatar", Avatar(game));
        game.Open("FriendsButton", "Friends");
        Assert.Equal("Log in with Facebook to play with your friends.", game.Text("Friends", "Panel/Empty"));
        Assert.False(game.Active("Friends", "Panel/Rows/Row1"));
    }

    private static string? Avatar(GamePlayer game) => game.Window("Lobby").Find("TopBar/Avatar")!.sceneObject.GetComponent<Felt.UI.Image>()!.sprite?.name;
}
