using System.CommandLine;

namespace Casino.App;

/// <summary>The player's command line: options, their checks, and what runs them.</summary>
public static class PlayerCommand
{
    public const int LandscapeWidth = Felt.DesignSize.Width;
    public const int LandscapeHeight = Felt.DesignSize.Height;

    public static RootCommand Build(Func<PlayerSettings, int> run)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for saved data, caches and preferences (default: the user's data folder)." };
        var width = new Option<int?>("--width") { Description = $"Window width in pixels (default {LandscapeWidth}, or {LandscapeHeight} in portrait)." };
        var height = new Option<int?>("--height") { Description = $"Window height in pixels (default {LandscapeHeight}, or {LandscapeWidth} in portrait)." };
        var portrait = new Option<bool>("--portrait") { Description = "Hold the phone upright: a tall window (width and height swapped)." };
        var headless = new Option<bool>("--headless") { Description = "Run without a window: nothing is drawn, frames run on the real clock." };
        var frames = new Option<int?>("--frames") { Description = "Quit after this many frames." };
        var demo = new Option<bool>("--demo") { Description = "Show the engine's demo screen instead of booting the game." };
        var log = new Option<bool>("--log") { Description = "Print every log line on the console (the game switches its own console output off at boot)." };
        var open = new Option<string?>("--open") { Description = "Open this window once the game has booted (e.g. WidgetDemo)." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the last frame to this file (needs a window; use with --frames)." };
        var content = new Option<string?>("--content") { Description = "Download content from this server (an http or https URL) instead of the content server the player starts itself." };
        var answer = new Option<Casino.Sandbox.SandboxAnswer>("--sandbox-answer")
        {
            Description = "What the sandbox's store, ad and login sheets do without a person: person (wait for clicks), approve, decline, cancel, defer or fail.",
            DefaultValueFactory = _ => Casino.Sandbox.SandboxAnswer.Person,
        };
        var server = new Option<string?>("--server") { Description = "Play on the casino server at HOST:PORT instead of the one the player starts itself." };

        width.Validators.Add(r => Positive(r, "--width"));
        height.Validators.Add(r => Positive(r, "--height"));
        frames.Validators.Add(r => Positive(r, "--frames"));
        content.Validators.Add(ContentUrl);
        server.Validators.Add(GameServer);
        screenshot.Validators.Add(ScreenshotFile);

        var root = new RootCommand("Casino: the social-casino game in a desktop window.")
        {
            dataDir, width, height, portrait, headless, frames, screenshot, demo, log, open, content, server, answer,
        };
        root.Validators.Add(r =>
        {
            if (r.GetValue(screenshot) is not null && r.GetValue(frames) is null)
            {
                r.AddError("--screenshot is taken after the last frame: give the number of frames with --frames.");
            }

            if (r.GetValue(headless) && r.GetValue(screenshot) is not null)
            {
                r.AddError("--screenshot needs the window: a headless player draws no pixels. Leave out --headless (on a machine without a display: xvfb-run -a).");
            }
        });

        root.SetAction(result =>
        {
            var upright = result.GetValue(portrait);
            var (w, h) = upright ? (LandscapeHeight, LandscapeWidth) : (LandscapeWidth, LandscapeHeight);
            var shot = result.GetValue(screenshot);
            return run(new PlayerSettings
            {
                DataDirectory = result.GetValue(dataDir),
                Width = result.GetValue(width) ?? w,
                Height = result.GetValue(height) ?? h,
                Headless = result.GetValue(headless),
                Frames = result.GetValue(frames),
                Demo = result.GetValue(demo),
                Log = result.GetValue(log),
                OpenWindow = result.GetValue(open),
                ContentUrl = NormalizeContentUrl(result.GetValue(content)),
                GameServer = result.GetValue(server) is { } address ? GameServerAddress.TryParse(address, out var endpoint) ? endpoint : null : null,
                ScreenshotPath = shot is null ? null : Path.GetFullPath(shot),
                SandboxAnswer = result.GetValue(answer),
            });
        });
        return root;
    }

    private static void GameServer(System.CommandLine.Parsing.OptionResult result)
    {
        if (result.Tokens.Count == 1 && !GameServerAddress.TryParse(result.Tokens[0].Value, out _))
        {
            result.AddError($"--server takes HOST:PORT (for example 127.0.0.1:9933), not '{result.Tokens[0].Value}'.");
        }
    }

    private static void ContentUrl(System.CommandLine.Parsing.OptionResult result)
    {
        if (result.Tokens.Count != 1)
        {
            return;
        }

        var text = result.Tokens[0].Value;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            result.AddError($"--content must be an http or https address such as http://127.0.0.1:8380/, not '{text}'.");
        }
    }

    /// <summary>The picture is written after the last frame, so a path it cannot be written to is refused before the game starts.</summary>
    private static void ScreenshotFile(System.CommandLine.Parsing.OptionResult result)
    {
        if (result.Tokens.Count != 1)
        {
            return;
        }

        var text = result.Tokens[0].Value;
        string path;
        try
        {
            path = Path.GetFullPath(text);
        }
        catch (ArgumentException)
        {
            result.AddError($"--screenshot must name a file such as shot.png, not '{text}'.");
            return;
        }

        if (Directory.Exists(path))
        {
            result.AddError($"--screenshot must name a file, but '{path}' is a folder; give a file name such as shot.png.");
        }
        else if (Path.GetDirectoryName(path) is { } folder && !Directory.Exists(folder))
        {
            result.AddError($"--screenshot goes into the folder '{folder}', which does not exist; make it first or choose another path.");
        }
    }

    /// <summary>Every server path is appended to the address, so it must end with "/".</summary>
    private static string? NormalizeContentUrl(string? url) => url is null || url.EndsWith('/') ? url : url + "/";

    private static void Positive(System.CommandLine.Parsing.OptionResult result, string name)
    {
        // A value that is not a number is reported by the parser itself.
        if (result.Tokens.Count == 1 && int.TryParse(result.Tokens[0].Value, System.Globalization.CultureInfo.InvariantCulture, out var value) && value <= 0)
        {
            result.AddError($"{name} must be a positive number, not {value}.");
        }
    }
}
