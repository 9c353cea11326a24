using System.Diagnostics;
using System.Globalization;

namespace Host.Bench;

/// <summary>Start-up of the built player, headless or in its window, from process start to the line
/// that says the login window is being opened and to the login window's own "opened" line; beside
/// it, the same measure for a bare .NET program (this one, started to print one line) and, for the
/// window, a bare window of the same size that clears and presents one frame, alternating run by run.
/// The login window's own load (frames and seconds from its request to its arrival, as the player
/// logs it) is shown beside, since the login opens only once the casino server also answers.</summary>
internal static class StartupRun
{
    private const string OpenLine = "Open Window 'Login'";
    private const string ShownLine = "[LoginScene] opened by";
    private const string LoadedLine = "Window 'LoginScene' loaded in ";

    public static async Task<int> RunAsync(string[] args)
    {
        var exe = Option(args, "--exe") ?? FindPlayer();
        if (exe is null || !File.Exists(exe))
        {
            await Console.Error.WriteLineAsync("Build the player first (dotnet build src/App -c Release) or pass --exe PATH.");
            return 2;
        }

        // Another build of the player (an older commit) timed in the same rounds, for a before-and-after under the same load.
        var before = Option(args, "--before");
        var rounds = Option(args, "--rounds") is { } r ? int.Parse(r, CultureInfo.InvariantCulture) : 5;
        var warm = args.Contains("--warm");
        var window = args.Contains("--window");
        if (window && !Felt.Raylib.DisplayEnvironment.HasDisplay)
        {
            await Console.Error.WriteLineAsync("--window needs a display: run under xvfb-run -a.");
            return 2;
        }

        Console.WriteLine($"Start-up, {(window ? "in the window" : "headless")}: {exe}, {rounds} rounds, {(warm ? "the same data folder each time (after the first)" : "a fresh data folder each time")}, {Environment.ProcessorCount} cores");
        if (before is not null)
        {
            Console.WriteLine($"before: {before}");
        }

        Console.WriteLine($"{"round",6} {"bare .NET s",12} {"bare window s",14} {"open login s",13} {"login shown s",14} {"before: open",13} {"shown",7} {"login load s",13} {"frames",7}");
        var bare = new List<double>();
        var raw = new List<double>();
        var open = new List<double>();
        var shown = new List<double>();
        var openBefore = new List<double>();
        var shownBefore = new List<double>();
        var load = new List<double>();
        var loadFrames = new List<double>();
        var shared = Path.Combine(Path.GetTempPath(), "startup-bench-" + Environment.ProcessId);
        try
        {
            if (warm)
            {
                await PlayerAsync(exe, shared, window);
            }

            for (var round = 1; round <= rounds; round++)
            {
                var hello = await BareAsync("hello");
                var bareWindow = window ? await BareAsync("rawwindow") : double.NaN;
                var dataDir = warm ? shared : Path.Combine(Path.GetTempPath(), $"startup-bench-{Environment.ProcessId}-{round}");
                var (o, s, l, lf) = await PlayerAsync(exe, dataDir, window);
                if (!warm)
                {
                    TryDelete(dataDir);
                }

                var (ob, sb) = (double.NaN, double.NaN);
                if (before is not null)
                {
                    (ob, sb, _, _) = await PlayerAsync(before, dataDir + "-before", window);
                    TryDelete(dataDir + "-before");
                }

                openBefore.Add(ob);
                shownBefore.Add(sb);

                bare.Add(hello);
                raw.Add(bareWindow);
                open.Add(o);
                shown.Add(s);
                load.Add(l);
                loadFrames.Add(lf);
                Console.WriteLine($"{round,6} {hello,12:0.000} {bareWindow,14:0.000} {o,13:0.000} {s,14:0.000} {ob,13:0.000} {sb,7:0.000} {l,13:0.000} {lf,7:0}");
            }
        }
        finally
        {
            TryDelete(shared);
        }

        var m = Median(bare);
        Console.WriteLine($"median {m,12:0.000} {Median(raw),14:0.000} {Median(open),13:0.000} {Median(shown),14:0.000} {Median(openBefore),13:0.000} {Median(shownBefore),7:0.000} {Median(load),13:0.000} {Median(loadFrames),7:0}");
        Console.WriteLine($"range  {Range(bare),12} {Range(raw),14} {Range(open),13} {Range(shown),14} {Range(openBefore),13} {Range(shownBefore),7} {Range(load),13} {Range(loadFrames, "0"),7}");
        Console.WriteLine($"ratio to the bare program: open login {Median(open) / m:0.0}x, login shown {Median(shown) / m:0.0}x");
        return 0;
    }

    /// <summary>The bare window: opened as the player opens its own, one cleared frame presented, then one line.</summary>
    public static int RawWindow()
    {
        using var window = Felt.Raylib.RaylibWindow.Open(new Felt.Raylib.WindowOptions { Title = "Casino", Width = 1334, Height = 750, Resizable = true, VSync = true });
        window.PollEvents();
        window.Renderer.BeginFrame(Felt.Color.black);
        window.Renderer.EndFrame();
        window.Present();
        Console.WriteLine("shown");
        return 0;
    }

    private static async Task<double> BareAsync(string mode)
    {
        var info = Start(Environment.ProcessPath!);
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
        {
            info.ArgumentList.Add(typeof(StartupRun).Assembly.Location);
        }

        info.ArgumentList.Add(mode);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        await process.StandardOutput.ReadLineAsync();
        var seconds = clock.Elapsed.TotalSeconds;
        await process.WaitForExitAsync();
        return seconds;
    }

    private static async Task<(double Open, double Shown, double Load, double LoadFrames)> PlayerAsync(string exe, string dataDir, bool window)
    {
        var info = Start(exe);
        foreach (var a in window ? ["--log", "--data-dir", dataDir] : new[] { "--headless", "--log", "--data-dir", dataDir })
        {
            info.ArgumentList.Add(a);
        }

        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        _ = process.StandardError.ReadToEndAsync();
        var open = double.NaN;
        var (load, loadFrames) = (double.NaN, double.NaN);
        try
        {
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            while (await process.StandardOutput.ReadLineAsync(patience.Token) is { } line)
            {
                if (double.IsNaN(open) && line.Contains(OpenLine, StringComparison.Ordinal))
                {
                    open = clock.Elapsed.TotalSeconds;
                }
                else if (line.IndexOf(LoadedLine, StringComparison.Ordinal) is var at and >= 0)
                {
                    (load, loadFrames) = LoadCost(line[(at + LoadedLine.Length)..]);
                }
                else if (line.Contains(ShownLine, StringComparison.Ordinal))
                {
                    return (open, clock.Elapsed.TotalSeconds, load, loadFrames);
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

    /// <summary>"N frames, S s" as the player logs a window's load; NaN for what does not read.</summary>
    private static (double Seconds, double Frames) LoadCost(string rest)
    {
        var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var frames = parts.Length > 0 && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : double.NaN;
        var seconds = parts.Length > 2 && double.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var sec) ? sec : double.NaN;
        return (seconds, frames);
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

    private static string Range(List<double> values, string format = "0.00") => values.All(double.IsNaN)
        ? "-"
        : string.Create(CultureInfo.InvariantCulture, $"{values.Where(v => !double.IsNaN(v)).Min().ToString(format, CultureInfo.InvariantCulture)}-{values.Where(v => !double.IsNaN(v)).Max().ToString(format, CultureInfo.InvariantCulture)}");

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
