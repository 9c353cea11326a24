using System.Diagnostics;
using System.Globalization;

namespace Host.Bench;

/// <summary>Processor time of the built player in its window while the login window just sits
/// there, beside a raw window at 60 frames a second drawing a line of text (the window bench's
/// "rawidle"), alternating run by run. Needs a display: run under xvfb-run -a.</summary>
internal static class IdleRun
{
    public static async Task<int> RunAsync(string[] args)
    {
        var exe = Option(args, "--exe") ?? Built("src", "App", "casino");
        var floor = Built("bench", "Felt.Raylib.Bench", "Felt.Raylib.Bench.dll");
        if (exe is null || floor is null)
        {
            await Console.Error.WriteLineAsync("Build the player and the window bench first (dotnet build src/App -c Release; dotnet build bench/Felt.Raylib.Bench -c Release).");
            return 2;
        }

        var rounds = Option(args, "--rounds") is { } r ? int.Parse(r, CultureInfo.InvariantCulture) : 3;
        var seconds = Option(args, "--seconds") is { } s ? double.Parse(s, CultureInfo.InvariantCulture) : 5;
        Console.WriteLine($"Idle login window: processor cores over {seconds:0.#} s, {rounds} rounds, {Environment.ProcessorCount} cores");
        Console.WriteLine($"{"round",6} {"raw window",11} {"login idle",11}");
        var raws = new List<double>();
        var players = new List<double>();
        for (var round = 1; round <= rounds; round++)
        {
            var raw = await FloorAsync(floor, seconds);
            var player = await PlayerAsync(exe, seconds, Path.Combine(Path.GetTempPath(), $"idle-bench-{Environment.ProcessId}-{round}"));
            raws.Add(raw);
            players.Add(player);
            Console.WriteLine($"{round,6} {raw,11:0.00} {player,11:0.00}");
        }

        raws.Sort();
        players.Sort();
        Console.WriteLine($"median {raws[raws.Count / 2],11:0.00} {players[players.Count / 2],11:0.00}  (ratio {players[players.Count / 2] / raws[raws.Count / 2]:0.0}x)");
        return 0;
    }

    private static async Task<double> FloorAsync(string dll, double seconds)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add("rawidle");
        info.ArgumentList.Add(seconds.ToString(CultureInfo.InvariantCulture));
        using var process = Process.Start(info)!;
        while (await process.StandardOutput.ReadLineAsync() is { } line)
        {
            if (line.StartsWith("CORES ", StringComparison.Ordinal))
            {
                await process.WaitForExitAsync();
                return double.Parse(line["CORES ".Length..], CultureInfo.InvariantCulture);
            }
        }

        throw new InvalidOperationException("The raw window ended without a figure.");
    }

    private static async Task<double> PlayerAsync(string exe, double seconds, string dataDir)
    {
        var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--log", "--data-dir", dataDir })
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info)!;
        _ = process.StandardError.ReadToEndAsync();
        try
        {
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            while (await process.StandardOutput.ReadLineAsync(patience.Token) is { } line)
            {
                if (line.Contains("[LoginScene] opened by", StringComparison.Ordinal))
                {
                    break;
                }
            }

            // Keep reading so the player never blocks on a full pipe.
            _ = process.StandardOutput.ReadToEndAsync();
            await Task.Delay(TimeSpan.FromSeconds(2));
            process.Refresh();
            var cpu0 = process.TotalProcessorTime;
            var clock = Stopwatch.StartNew();
            await Task.Delay(TimeSpan.FromSeconds(seconds));
            process.Refresh();
            return (process.TotalProcessorTime - cpu0).TotalSeconds / clock.Elapsed.TotalSeconds;
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }

            await process.WaitForExitAsync();
            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
                // Left for the system's temporary-file clean-up.
            }
        }
    }

    private static string? Built(string top, string project, string file)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, top, project, "bin", "Release", "net10.0", file);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
