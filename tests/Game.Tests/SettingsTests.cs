using Hexcore.UI;

namespace Game.Tests;

/// <summary>The settings window: music and effects switches kept across a restart and applied to the sound manager, and Log Out.</summary>
public sealed class SettingsTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("casino-settings-").FullName;

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void The_switches_mute_their_source_at_once_and_are_kept_across_a_restart()
    {
        var data = Path.Combine(_root, "data");
        var package = LobbyPlay.Package(_root);
        using (var game = LobbyPlay.Start(data, package))
        {
            game.AsGuest();
            var sound = SoundManager.Instance!;
            Assert.False(sound.bgmAudioSource!.mute);
            Assert.False(sound.effectAudioSource!.mute);
            Assert.True(sound.isBackgroundMusicPlaying());

            game.Open("SettingsButton", "Settings");
            Assert.Equal(("ON", "ON"), (game.Text("Settings", "Panel/Music/Switch/Label"), game.Text("Settings", "Panel/Effects/Switch/Label")));
            Assert.Equal("Logged in as a guest: Guest", game.Text("Settings", "Panel/Account"));

            game.Click("Settings", "Panel/Music/Switch");
            game.StepUntil(() => game.Text("Settings", "Panel/Music/Switch/Label") == "OFF", "music off");
            Assert.True(sound.bgmAudioSource.mute);
            Assert.False(sound.effectAudioSource.mute);

            game.Click("Settings", "Panel/Effects/Switch");
            game.StepUntil(() => game.Text("Settings", "Panel/Effects/Switch/Label") == "OFF", "effects off");
            Assert.True(sound.effectAudioSource.mute);
            game.Click("Settings", "Panel/CloseButton");
            game.StepUntil(() => !UIModule.Instance.IsOpen("Settings"), "the window closing");
        }

        using var again = LobbyPlay.Start(data, package);
        again.WaitForWindow("Lobby");
        var restarted = SoundManager.Instance!;
        Assert.True(restarted.bgmAudioSource!.mute);
        Assert.True(restarted.effectAudioSource!.mute);
        again.Open("SettingsButton", "Settings");
        Assert.Equal(("OFF", "OFF"), (again.Text("Settings", "Panel/Music/Switch/Label"), again.Text("Settings", "Panel/Effects/Switch/Label")));

        again.Click("Settings", "Panel/Music/Switch");
        again.StepUntil(() => again.Text("Settings", "Panel/Music/Switch/Label") == "ON", "music on again");
        Assert.False(restarted.bgmAudioSource.mute);
        Assert.True(restarted.effectAudioSource.mute);
    }

    [Fact]
    public void Log_out_goes_back_to_the_login_window_stays_there_at_the_next_start_and_play_as_guest_reaches_the_same_account()
    {
        var data = Path.Combine(_root, "data");
        var package = LobbyPlay.Package(_root);
        long account;
        using (var game = LobbyPlay.Start(data, package))
        {
            game.AsGuest();
            account = game.AccountId;
            game.Open("SettingsButton", "Settings");
            game.Click("Settings", "Panel/LogoutButton");
            game.WaitForWindow("LoginScene");
            Assert.False(UIModule.Instance.IsOpen("Lobby"));
            Assert.False(UIModule.Instance.IsOpen("Settings"));
            Assert.Equal("idle", game.Script("require('Net.Session').status"));
            Assert.Equal("", game.Text("LoginScene", "Status"));
        }

        using var again = LobbyPlay.Start(data, package);
        again.WaitForWindow("LoginScene");
        again.Settle(120);
        Assert.False(UIModule.Instance.IsLoad("Lobby"));
        Assert.Equal(0, again.Count("[Session] connecting"));

        again.Click("LoginScene", "GuestButton");
        again.WaitForWindow("Lobby");
        Assert.Equal(account, again.AccountId);
        var (chips, ledger) = again.Ledger();
        Assert.Equal(chips, ledger);
        Assert.Equal(LobbyPlay.Grouped(chips), again.Text("Lobby", "TopBar/ChipsPanel/Chips"));
        Assert.Empty(again.Errors);
    }
}
