using System.Diagnostics;
using System.Globalization;

namespace Casino.Game.Bench;

/// <summary>
/// Start-up of the built player for a returning guest: from process start to the lobby's "opened"
/// line, with the login window's line on the way, headless and (with --window, under xvfb-run -a)
/// in the window, alternating round by round. The account is made once beforehand, by a guest's
/// login on the same data folder with the player's own server folder, so every round is a launch
/// that logs in by itself with the kept secret.
/// </summary>
internal static class LobbyRun
{
    private const string LoginLine = "[LoginScene] opened by";
    private const string LobbyLine = "[Lobby] opened with";

    public static async Task<int> RunAsync(string[] args)
    {
        var exe = Options.Get(args, "--exe") ?? FindPlayer();
        if (exe is null || !File.Exists(exe))
        {
            await Console.Error.WriteLineAsync("Build the player first (dotnet build src/App -c Release) or pass --exe PATH.");
            return 2;
        }

        var rounds = Options.Int(args, "--rounds") ?? 5;
        var window = args.Contains("--window");
        if (window && !Felt.Raylib.DisplayEnvironment.HasDisplay)
        {
            await Console.Error.WriteLineAsync("--window needs a display: run under xvfb-run -a.");
            return 2;
        }

        var data = Directory.CreateTempSubdirectory("casino-lobby-bench-").FullName;
        try
        {
            MakeReturningGuest(Path.GetDirectoryName(exe)!, data);
            Console.WriteLine($"Start-up to the lobby, a returning guest: {exe}, {rounds} rounds, {Environment.ProcessorCount} cores");
            Console.WriteLine($"{"round",6} {"headless login s",17} {"lobby s",8} {"window login s",15} {"lobby s",8}");
            var results = new List<double>[] { [], [], [], [] };
            for (var round = 1; round <= rounds; round++)
            {
                var headless = await PlayerAsync(exe, data, window: false);
                var shown = window ? await PlayerAsync(exe, data, window: true) : (Login: double.NaN, Lobby: double.NaN);
                double[] row = [headless.Login, headless.Lobby, shown.Login, shown.Lobby];
                for (var i = 0; i < row.Length; i++)
                {
                    results[i].Add(row[i]);
                }

                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{round,6} {row[0],17:0.000} {row[1],8:0.000} {row[2],15:0.000} {row[3],8:0.000}"));
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"median {Median(results[0]),17:0.000} {Median(results[1]),8:0.000} {Median(results[2]),15:0.000} {Median(results[3]),8:0.000}"));
            Console.WriteLine($"range  {Range(results[0]),17} {Range(results[1]),8} {Range(results[2]),15} {Range(results[3]),8}");
            return 0;
        }
        finally
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
                // A file still held by the ending player; the temporary folder is the system's to clean.
            }
        }
    }

    /// <summary>A guest's first login on <paramref name="data"/>: the account in the player's own server folder, its secret in the preferences.</summary>
    private static void MakeReturningGuest(string app, string data)
    {
        using var servers = BenchServers.InProcess(app, Path.Combine(data, "server"), 1);
        using var session = new SlotSession(app, data, servers);
        session.LogInAsGuest();
    }

    private static async Task<(double Login, double Lobby)> PlayerAsync(string exe, string data, bool window)
    {
        var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in window ? ["--log", "--data-dir", data] : new[] { "--headless", "--log", "--data-dir", data })
        {
            info.ArgumentList.Add(a);
        }

        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        _ = process.StandardError.ReadToEndAsync();
        var login = double.NaN;
        try
        {
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            while (await process.StandardOutput.ReadLineAsync(patience.Token) is { } line)
            {
                if (double.IsNaN(login) && line.Contains(LoginLine, StringComparison.Ordinal))
                {
                    login = clock.Elapsed.TotalSeconds;
                }
                else if (line.Contains(LobbyLine, StringComparison.Ordinal))
                {
                    return (login, clock.Elapsed.TotalSeconds);
                }
            }

            throw new InvalidOperationException($"The player ended (exit code {process.ExitCode}) before the lobby showed.");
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

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static string Range(List<double> values) => values.All(double.IsNaN)
        ? "-"
        : string.Create(CultureInfo.InvariantCulture, $"{values.Min():0.00}-{values.Max():0.00}");
}
