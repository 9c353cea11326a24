using System.Diagnostics;

namespace Felt.Raylib.Tests.Window;

/// <summary>The window as the player's back end.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowBackendTests(WindowFixture fixture)
{
    [DisplayFact]
    public void A_run_on_the_window_shows_each_frame_it_draws()
    {
        var window = fixture.WindowOfSize(320, 200);
        using var player = new Player(new PlayerOptions { UsePreferences = false, Backend = window });
        var drawn = window.Renderer.FramesDrawn;
        var shown = window.Renderer.FramesShown;
        var kept = window.Renderer.FramesKept;

        var result = player.Run(new RunOptions { Frames = 4 });

        // An unchanging frame is presented by keeping the picture already shown.
        Assert.Equal(4, result.Frames);
        Assert.Equal(drawn + 4, window.Renderer.FramesDrawn);
        Assert.Equal(4, window.Renderer.FramesShown - shown + (window.Renderer.FramesKept - kept));
        Assert.Same(window.Clock, player.Clock);
    }

    [DisplayFact]
    public void Opening_the_sound_output_leaves_the_terminal_to_the_game()
    {
        // A process of its own: the native libraries write straight to its error stream.
        var app = Path.Combine(AppContext.BaseDirectory, "casino.dll");
        var data = Directory.CreateTempSubdirectory("felt-sound-").FullName;
        try
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var arg in new[] { "exec", app, "--demo", "--frames", "2", "--data-dir", data })
            {
                start.ArgumentList.Add(arg);
            }

            using var process = Process.Start(start)!;
            var errors = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEnd();
            Assert.True(process.WaitForExit(TimeSpan.FromMinutes(1)), "the player did not stop after two frames");
            var all = (output + errors.Result).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

            Assert.Equal(0, process.ExitCode);
            Assert.DoesNotContain(all, line => line.StartsWith("ALSA", StringComparison.Ordinal) || line.Contains("AUDIO:", StringComparison.Ordinal));

            // Where there is no sound card the game says so once; where there is one, nothing.
            Assert.True(all.Count(line => line.Contains("audio output could not be opened", StringComparison.Ordinal)) <= 1, string.Join('\n', all));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
