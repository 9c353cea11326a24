/*
 * Boots the packed game without a screen and follows it through its scripts: login window,
 * configuration download, package resume and quitting. Each test builds the first scene, steps
 * frames until a condition holds or a limit runs out, then reads window texts, log lines,
 * preferences and files. Whatever the boot should find, such as a content server or a stored
 * preference, has to be in place before the first scene is built.
 */
using Casino.Content;
using Casino.Host;
using Casino.Testing.Host;
using Casino.Testing.Http;
using Felt;
using Felt.Testing;
using Felt.UI;
using Hexcore;
using Hexcore.UI;

namespace Host.Tests.Content;

/// <summary>The game's own content, packed as the build packs it, booted headless.</summary>
public sealed class GameContentTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the download test disposes this game and puts one with other options
    /// in its place; Sandbox and Dispose then follow the new one.
    /// </summary>
    private PackedGame _game = new();

    private HostSandbox Sandbox => _game.Sandbox;

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_game_boots_into_the_login_window_and_its_buttons_reach_the_script()
    {
        FirstScene.Build(SceneManager.GetActiveScene());
        // The window opens some frames after the scene is built, so the test steps up to 3000
        // times and shows the last eight log lines if it never does.
        Assert.True(Sandbox.StepUntil(() => UIModule.Instance.IsOpen("LoginScene"), 3000), "the login window opens: " + string.Join("\n", Sandbox.AllLines().TakeLast(8)));
        Sandbox.Player.RunFrames(3);

        var window = SceneObject.Find("LoginScene")!;
        var version = window.transform.Find("Version")!.sceneObject.GetComponent<Text>()!;
        Assert.Equal($"Version {Application.version}  ·  Android  ·  {GameUtil.GetDeviceId()[..8]}", version.text);
        Assert.Equal(1, Sandbox.Count("[LoginScene] opened by Launch"));

        var guest = (RectTransform)window.transform.Find("GuestButton")!;
        Sandbox.Player.TestInput!.Click(guest);
        Sandbox.Player.RunFrames(4);

        Assert.Equal(1, Sandbox.Count("[LoginScene] player chose to log in as guest"));
        Assert.Equal("Connecting…", window.transform.Find("Status")!.sceneObject.GetComponent<Text>()!.text);
        Assert.Empty(Sandbox.Errors);
    }

    [Fact]
    public void At_boot_the_main_script_fetches_the_configuration_files_and_resumes_an_unfinished_package()
    {
        using var server = new LoopbackFileServer();
        foreach (var file in Directory.GetFiles(Path.Combine(PackedGame.ContentFolder(), "server")))
        {
            // The server offers the same files the asserts below read from the content folder, so
            // both sides of the comparison share one source.
            server.WriteFile(Path.GetFileName(file), File.ReadAllBytes(file));
        }

        var files = new Dictionary<string, byte[]> { ["Slots/lucky7/reels.txt"] = "7 7 7"u8.ToArray() };
        Download.DownloadRig.Publish(server, "SlotsSkin/skin_v2.1/lucky7/", "SlotsSkin/skin_v2.1/lucky7/project_lucky7.manifest", "1.0.0", files);
        // The content server's address is the run's option, so this game is a new player with it.
        _game.Dispose();
        _game = new PackedGame(HostOptions.ForContentServer(server.BaseUrl));
        // This entry stands for a download left unfinished: package lucky7 at version 1.0.0,
        // joined by an underscore. It is written after the new game exists and before the boot
        // that reads it; once the package is done, SkinPackage_lucky7 holds "1.0.0".
        Preferences.SetString("SlotsSkinDownloadingList", "{\"packageNameList\":[\"lucky7_1.0.0\"]}");

        FirstScene.Build(SceneManager.GetActiveScene());

        Assert.True(Sandbox.StepUntil(() => Preferences.GetString("SkinPackage_lucky7", "") == "1.0.0", 600), string.Join("\n", Sandbox.AllLines().TakeLast(12)));
        Assert.Equal("7 7 7", File.ReadAllText(Path.Combine(Application.persistentDataPath, "Resources", "Slots", "lucky7", "reels.txt")));
        // The package and the configuration files arrive separately, so the finished package says
        // nothing about them; the test waits for the collections file before comparing the whole
        // set.
        Assert.True(Sandbox.StepUntil(() => File.Exists(Path.Combine(Application.persistentDataPath, ConfigFileNames.Collections)), 300));
        foreach (var name in ConfigFileNames.All)
        {
            Assert.Equal(File.ReadAllText(Path.Combine(PackedGame.ContentFolder(), "server", name)), File.ReadAllText(Path.Combine(Application.persistentDataPath, name)));
        }

        Assert.Empty(Sandbox.Errors);
    }

    [Fact]
    public void The_back_key_reaches_the_login_window_through_the_main_script_and_a_second_press_quits()
    {
        FirstScene.Build(SceneManager.GetActiveScene());
        Assert.True(Sandbox.StepUntil(() => UIModule.Instance.IsOpen("LoginScene"), 3000));
        var status = SceneObject.Find("LoginScene")!.transform.Find("Status")!.sceneObject.GetComponent<Text>()!;

        // The first press only changes the status text and the player keeps running. The second,
        // sent a few frames later, is the one that quits.
        Sandbox.Player.TestInput!.TapKey(KeyCode.Escape);
        Sandbox.Player.RunFrames(3);
        Assert.Equal("Press again to quit", status.text);
        Assert.False(Sandbox.Player.HasQuit);

        Sandbox.Player.TestInput.TapKey(KeyCode.Escape);
        Sandbox.Player.RunFrames(4);
        Assert.True(Sandbox.Player.HasQuit);
        Assert.Equal(1, Sandbox.Count("[LoginScene] quitting on the second back press"));
    }
}
