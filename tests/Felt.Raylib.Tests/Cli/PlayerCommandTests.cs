using Casino.App;

namespace Felt.Raylib.Tests.Cli;

/// <summary>
/// The player's command line as the program runs it: what it hands the player, and what a wrong
/// line gets instead (exit code 2, the problem and the help to read, and nothing run or written else).
/// </summary>
public sealed class PlayerCommandTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("casino-cli-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>Runs the command line with a player that only records what it was asked to do.</summary>
    private (int Exit, PlayerSettings? Settings, string Output, string Error) Run(string args)
    {
        PlayerSettings? seen = null;
        using var output = new StringWriter();
        using var error = new StringWriter();
        var exit = Program.Run(Arguments(args), output, error, s =>
        {
            seen = s;
            return 0;
        });
        return (exit, seen, output.ToString(), error.ToString());
    }

    [Theory]
    [InlineData("", 1334, 750)]
    [InlineData("--portrait", 750, 1334)]
    [InlineData("--width 800 --height 600", 800, 600)]
    [InlineData("--portrait --width 640", 640, 1334)]
    public void Window_size_follows_the_options(string args, int width, int height)
    {
        var (exit, settings, _, error) = Run(args);
        Assert.Equal(0, exit);
        Assert.Equal("", error);
        Assert.Equal((width, height), (settings!.Width, settings.Height));
        Assert.False(settings.Headless);
        Assert.Null(settings.Frames);
    }

    [Fact]
    public void Frames_screenshot_data_folder_content_and_headless_are_passed_on()
    {
        var (exit, settings, _, _) = Run("--frames 120 --screenshot shot.png --data-dir data --content http://127.0.0.1:8380");
        Assert.Equal(0, exit);
        Assert.Equal(120, settings!.Frames);
        Assert.Equal(Path.GetFullPath("shot.png"), settings.ScreenshotPath);
        Assert.Equal("data", settings.DataDirectory);
        Assert.Equal("http://127.0.0.1:8380/", settings.ContentUrl);

        Assert.True(Run("--headless --frames 5").Settings!.Headless);
        Assert.Null(settings.GameServer);
        var remote = Run("--server casino.example:9933").Settings!.GameServer!;
        Assert.Equal(("casino.example", 9933), (remote.Host, remote.Port));
        var v6 = Run("--server [::1]:9934").Settings!.GameServer!;
        Assert.Equal(("::1", 9934), (v6.Host, v6.Port));
    }

    /// <summary>(arguments, with "@" standing for a fresh empty folder; what the error says).</summary>
    public static TheoryData<string, string> WrongUsage => new()
    {
        { "--frames 0", "--frames must be a positive number, not 0." },
        { "--width -5", "--width must be a positive number, not -5." },
        { "--height 0", "--height must be a positive number, not 0." },
        { "--frames many", "many" },
        { "--frames", "--frames" },
        { "--headless --frames 3 --screenshot a.png", "--screenshot needs the window" },
        { "--screenshot a.png", "give the number of frames with --frames" },
        { "--frames 3 --screenshot @/absent/a.png", "which does not exist" },
        { "--frames 3 --screenshot @", "is a folder" },
        { "--content ftp://127.0.0.1/", "--content must be an http or https address" },
        { "--content somewhere", "--content must be an http or https address" },
        { "--server nowhere", "--server takes HOST:PORT" },
        { "--server host:0", "--server takes HOST:PORT" },
        { "--colour red", "--colour" },
        { "play", "play" },
    };

    [Theory]
    [MemberData(nameof(WrongUsage))]
    public void A_wrong_command_line_exits_with_two_runs_nothing_and_points_to_the_help(string args, string expected)
    {
        var (exit, settings, output, error) = Run(args);

        Assert.Equal(2, exit);
        Assert.Null(settings);
        Assert.Equal("", output);
        var lines = error.TrimEnd('\n').Split('\n');
        Assert.All(lines[..^1], l => Assert.StartsWith("casino: ", l, StringComparison.Ordinal));
        Assert.Contains(lines[..^1], l => l.Contains(expected, StringComparison.Ordinal));
        Assert.Equal("See casino --help.", lines[^1]);
        Assert.Empty(Directory.GetFileSystemEntries(_folder));
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_goes_to_the_output_and_runs_nothing(string args)
    {
        var (exit, settings, output, error) = Run(args);

        Assert.Equal(0, exit);
        Assert.Null(settings);
        Assert.Equal("", error);
        Assert.Contains("Usage:", output, StringComparison.Ordinal);
        Assert.Contains("Casino: the social-casino game in a desktop window.", output, StringComparison.Ordinal);
        Assert.Contains("--data-dir", output, StringComparison.Ordinal);
    }

    private string[] Arguments(string args) =>
        args.Length == 0 ? [] : args.Split(' ').Select(a => a.Replace("@", _folder, StringComparison.Ordinal)).ToArray();
}
