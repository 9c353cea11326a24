using System.Diagnostics;
using System.Globalization;

namespace Host.Bench;

/// <summary>Start-up of the built player, headless, from process start to the line that says the
/// login window is being opened and to the login window's own "opened" line; beside it, the same
/// measure for a bare .NET program (this one, started to print one line), alternating run by run.</summary>
internal static class StartupRun
{
    private const string OpenLine = "Open Window 'Login'";
    private const string ShownLine = "[LoginScene] opened by";

    public static async Task<int> RunAsync(string[] args)
    {
        var exe = Option(args, "--exe") ?? FindPlayer();
        if (exe is null || !File.Exists(exe))
        {
            await Console.Error.WriteLineAsync("Build the player first (dotnet build src/App -c Release) or pass --exe PATH.");
            return 2;
        }

        var rounds = Option(args, "--rounds") is { } r ? int.Parse(r, CultureInfo.InvariantCulture) : 5;
        var warm = args.Contains("--warm");
        Console.WriteLine($"Start-up, headless: {exe}, {rounds} rounds, {(warm ? "the same data folder each time (after the first)" : "a fresh data folder each time")}, {Environment.ProcessorCount} cores");
        Console.WriteLine($"{"round",6} {"bare .NET s",12} {"open login s",13} {"login shown s",14}");
        var bare = new List<double>();
        var open = new List<double>();
        var shown = new List<double>();
        var shared = Path.Combine(Path.GetTempPath(), "startup-bench-" + Environment.ProcessId);
        try
        {
            if (warm)
            {
                await PlayerAsync(exe, shared);
            }

            for (var round = 1; round <= rounds; round++)
            {
                var hello = await BareAsync();
                var dataDir = warm ? shared : Path.Combine(Path.GetTempPath(), $"startup-bench-{Environment.ProcessId}-{round}");
                var (o, s) = await PlayerAsync(exe, dataDir);
                if (!warm)
                {
                    TryDelete(dataDir);
                }

                bare.Add(hello);
                open.Add(o);
                shown.Add(s);
                Console.WriteLine($"{round,6} {hello,12:0.000} {o,13:0.000} {s,14:0.000}");
            }
        }
        finally
        {
            TryDelete(shared);
        }

        var m = Median(bare);
        Console.WriteLine($"median {m,12:0.000} {Median(open),13:0.000} {Median(shown),14:0.000}");
        Console.WriteLine($"ratio to the bare program: open login {Median(open) / m:0.0}x, login shown {Median(shown) / m:0.0}x");
        return 0;
    }

    private static async Task<double> BareAsync()
    {
        var info = Start(Environment.ProcessPath!);
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
        {
            info.ArgumentList.Add(typeof(StartupRun).Assembly.Location);
        }

        info.ArgumentList.Add("hello");
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        await process.StandardOutput.ReadLineAsync();
        var seconds = clock.Elapsed.TotalSeconds;
        await process.WaitForExitAsync();
        return seconds;
    }

    private static async Task<(double Open, double Shown)> PlayerAsync(string exe, string dataDir)
    {
        var info = Start(exe);
        foreach (var a in new[] { "--headless", "--log", "--data-dir", dataDir })
        {
            info.ArgumentList.Add(a);
        }

        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        _ = process.StandardError.ReadToEndAsync();
        var open = double.NaN;
        try
        {
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            while (await process.StandardOutput.ReadLineAsync(patience.Token) is { } line)
            {
                if (double.IsNaN(open) && line.Contains(OpenLine, StringComparison.Ordinal))
                {
                    open = clock.Elapsed.TotalSeconds;
                }
                else if (line.Contains(ShownLine, StringComparison.Ordinal))
                {
                    return (open, clock.Elapsed.TotalSeconds);
                }
            }
            throw new InvalidOperationException($"The player ended (exit code {process.ExitCode}) before the login window showed.");
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }

            await process.WaitForExitAsync();
        }
    }

    private static ProcessStartInfo Start(string exe) => new(exe)
    {
        RedirectStandardOutput = true,
        RedirectStandardError = true,
        UseShellExecute = false,
    };

    private static string? FindPlayer()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "App", "bin", "Release", "net10.0", OperatingSystem.IsWindows() ? "casino.exe" : "casino");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    private static void TryDelete(string dir)
    {
        try
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
        catch (IOException)
        {
            // A file still held by the ending player; the temporary folder is cleaned up later.
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
