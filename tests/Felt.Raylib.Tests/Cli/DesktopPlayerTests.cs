using Casino.App;

namespace Felt.Raylib.Tests.Cli;

public sealed class DesktopPlayerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("casino-data-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_one_plain_line_and_exit_code_2()
    {
        var file = Path.Combine(_dir, "taken");
        File.WriteAllText(file, "");
        var output = new StringWriter();
        var error = new StringWriter();

        var exit = DesktopPlayer.Run(new PlayerSettings { DataDirectory = Path.Combine(file, "data"), Headless = true, Demo = true, Frames = 1 }, output, error);

        Assert.Equal(2, exit);
        Assert.Equal("", output.ToString());
        var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(lines);
        Assert.StartsWith("casino: ", line, StringComparison.Ordinal);
        Assert.Contains(Path.Combine(file, "data").Replace('\\', '/'), line.Replace('\\', '/'));
        Assert.Contains("--data-dir", line);
        Assert.Null(Player.Current);
    }

    [Fact]
    public void Without_a_display_the_window_is_one_plain_line_and_exit_code_2()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var output = new StringWriter();
        var error = new StringWriter();
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);

            var exit = DesktopPlayer.Run(new PlayerSettings { DataDirectory = _dir, Demo = true, Frames = 1 }, output, error);

            Assert.Equal(2, exit);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }

        Assert.Equal("", output.ToString());
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("casino: There is no display", line, StringComparison.Ordinal);
        Assert.Contains("--headless", line);
        Assert.Null(Player.Current);
    }

    [Fact]
    public void A_stop_quits_the_game_at_the_end_of_a_frame_and_a_missed_screenshot_is_exit_code_1()
    {
        using var stop = new CancellationTokenSource();
        stop.Cancel();
        var shot = Path.Combine(_dir, "shot.png");
        var output = new StringWriter();
        var error = new StringWriter();

        // Without the stop this headless run would take ten seconds of the real clock and reach its last frame.
        var exit = DesktopPlayer.Run(new PlayerSettings { DataDirectory = _dir, Headless = true, Demo = true, Frames = 600, ScreenshotPath = shot }, output, error, stop.Token);

        Assert.Equal(1, exit);
        Assert.Equal("", output.ToString());
        Assert.Equal("casino: The game quit before frame 600; no screenshot was taken." + Environment.NewLine, error.ToString());
        Assert.False(File.Exists(shot));
        Assert.Null(Player.Current);
    }

    [Fact]
    public void A_casino_server_that_fails_while_the_game_boots_ends_it_with_the_same_line_and_exit_code_1()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        BlockServerFolder();

        // The failure ends the run long before its last frame; without it the run would take ten seconds.
        var exit = DesktopPlayer.Run(new PlayerSettings { DataDirectory = _dir, Headless = true, Frames = 600 }, output, error);

        AssertCasinoServerFailure(exit, error);
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public void A_casino_server_failure_still_comes_before_a_missing_display()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var error = new StringWriter();
        BlockServerFolder();
        int exit;
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            exit = DesktopPlayer.Run(new PlayerSettings { DataDirectory = _dir, Frames = 1 }, new StringWriter(), error);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }

        AssertCasinoServerFailure(exit, error);
    }

    [Fact]
    public void A_usable_data_folder_passes_the_check_and_keeps_nothing_of_it()
    {
        Assert.Null(DesktopPlayer.CheckDataFolder(new PlayerSettings { DataDirectory = _dir }));
        Assert.Equal(["cache", "files"], Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName).Order());
    }

    /// <summary>A file where the embedded casino server's folder belongs, so its start fails on the thread pool.</summary>
    private void BlockServerFolder() => File.WriteAllText(Path.Combine(_dir, GameServerEndpoint.DataFolder), "");

    private static void AssertCasinoServerFailure(int exit, StringWriter error)
    {
        Assert.Equal(1, exit);
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("casino: The casino server could not start: ", line, StringComparison.Ordinal);
        Assert.EndsWith(" Give --server HOST:PORT to play on another casino server.", line.TrimEnd(), StringComparison.Ordinal);
        Assert.Null(Player.Current);
    }

    [Theory]
    [InlineData("Cannot create the data folder '/x': denied. Check its permissions or choose another folder with --data-dir.", "Cannot create the data folder '/x': denied. Check its permissions or choose another folder with --data-dir.")]
    [InlineData("Access to the path '/x/prefs.db.lock' is denied.", "Access to the path '/x/prefs.db.lock' is denied. Check that the data folder can be written to, or choose another one with --data-dir.")]
    [InlineData("Disk\nfull.", "Disk full. Check that the data folder can be written to, or choose another one with --data-dir.")]
    public void A_data_folder_problem_is_one_line_that_says_what_to_do(string message, string expected)
    {
        Assert.Equal(expected, DesktopPlayer.DataFolderProblem(new IOException(message)));
    }
}
