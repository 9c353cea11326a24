using Casino.App;

namespace Felt.Raylib.Tests.Cli;

public sealed class PlayerCommandTests
{
    private static (int Exit, PlayerSettings? Settings, string Errors) Run(params string[] args)
    {
        PlayerSettings? seen = null;
        var errors = new StringWriter();
        var result = PlayerCommand.Build(s =>
        {
            seen = s;
            return 0;
        }).Parse(args);
        var exit = result.Invoke(new System.CommandLine.InvocationConfiguration { Error = errors, Output = TextWriter.Null });
        return (exit, seen, errors.ToString());
    }

    [Theory]
    [InlineData(new string[0], 1334, 750)]
    [InlineData(new[] { "--portrait" }, 750, 1334)]
    [InlineData(new[] { "--width", "800", "--height", "600" }, 800, 600)]
    [InlineData(new[] { "--portrait", "--width", "640" }, 640, 1334)]
    public void Window_size_follows_the_options(string[] args, int width, int height)
    {
        var (exit, settings, _) = Run(args);
        Assert.Equal(0, exit);
        Assert.Equal((width, height), (settings!.Width, settings.Height));
        Assert.False(settings.Headless);
        Assert.Null(settings.Frames);
    }

    [Fact]
    public void Frames_screenshot_data_folder_and_headless_are_passed_on()
    {
        var (exit, settings, _) = Run("--frames", "120", "--screenshot", "shot.png", "--data-dir", "data");
        Assert.Equal(0, exit);
        Assert.Equal(120, settings!.Frames);
        Assert.Equal(Path.GetFullPath("shot.png"), settings.ScreenshotPath);
        Assert.Equal("data", settings.DataDirectory);

        Assert.True(Run("--headless", "--frames", "5").Settings!.Headless);
    }

    [Theory]
    [InlineData("--frames 0", "--frames must be a positive number")]
    [InlineData("--width -5", "--width must be a positive number")]
    [InlineData("--headless --frames 3 --screenshot a.png", "needs the window")]
    [InlineData("--screenshot a.png", "give the number of frames")]
    [InlineData("--frames many", "many")]
    public void Impossible_requests_are_refused_before_anything_runs(string args, string message)
    {
        var (exit, settings, errors) = Run(args.Split(' '));
        Assert.NotEqual(0, exit);
        Assert.Null(settings);
        Assert.Contains(message, errors);
    }
}
