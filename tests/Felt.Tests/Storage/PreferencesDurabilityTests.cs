using System.Diagnostics;
using System.Reflection;
using Casino.Testing.Processes;

namespace Felt.Tests.Storage;

/// <summary>A second process commits frames, is killed without warning, and the store keeps every committed value.</summary>
public sealed class PreferencesDurabilityTests : PreferencesFolder
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(120);

    [Fact]
    public async Task Values_committed_by_a_killed_process_are_there_and_its_lock_is_gone()
    {
        using var child = StartChild(Folder);
        try
        {
            await WaitForReady(child);

            // While the other process lives, its lock keeps this one out.
            var locked = Assert.Throws<PreferencesLockedException>(() => Preferences.Open(DbPath));
            Assert.Contains("--data-dir", locked.Message, StringComparison.Ordinal);

            child.Kill();
            await child.WaitForExitAsync();
            if (!OperatingSystem.IsWindows())
            {
                // 128 + SIGKILL: the process died without running any shutdown code.
                Assert.Equal(137, child.ExitCode);
            }
        }
        finally
        {
            if (!child.HasExited)
            {
                child.Kill();
            }
        }

        Preferences.Open(DbPath);
        Assert.Equal("Ann \u00e9\u4e2d", Preferences.GetString("player"));
        Assert.Equal(12345, Preferences.GetInt("chips"));
        Assert.Equal(0.75f, Preferences.GetFloat("volume"));
        Assert.False(Preferences.HasKey("doomed"));

        // And the recovered store takes new frames.
        Preferences.SetInt("chips", 1);
        Preferences.EndFrame();
        Reopen();
        Assert.Equal(1, Preferences.GetInt("chips"));
    }

    private static Process StartChild(string folder)
    {
        var dll = typeof(PreferencesDurabilityTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "FeltChildProcessPath").Value;
        return ChildProgram.Start(dll!, [folder], readOutput: true, readErrors: true);
    }

    private static async Task WaitForReady(Process child)
    {
        using var timeout = new CancellationTokenSource(StartTimeout);
        var errors = child.StandardError.ReadToEndAsync(timeout.Token);
        while (true)
        {
            string? line;
            try
            {
                line = await child.StandardOutput.ReadLineAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                Assert.Fail("The child process did not say ready within " + StartTimeout.TotalSeconds + " s.");
                return;
            }

            if (line is null)
            {
                await child.WaitForExitAsync(CancellationToken.None);
                Assert.Fail("The child process ended (exit code " + child.ExitCode + ") before it was ready: " + await errors);
            }

            if (line == "ready")
            {
                return;
            }
        }
    }
}
