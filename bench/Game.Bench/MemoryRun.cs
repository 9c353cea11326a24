using System.Diagnostics;
using System.Globalization;

namespace Casino.Game.Bench;

/// <summary>
/// The game's memory over a long session at a slot machine: a guest in the lobby, Lucky Sevens
/// downloaded and spun; after the first spin and every 50 the managed heap after a full collection, the
/// Lua heap after a full collection, the process's working set and the engine's live objects. The
/// servers run in a child process unless asked otherwise, so the managed heap is the player's.
/// </summary>
internal static class MemoryRun
{
    public static int Run(string[] args)
    {
        var spins = Options.Int(args, "--spins") ?? 200;
        var app = Options.Get(args, "--app") ?? SlotSession.FindPlayerBuild();
        var inProcess = args.Contains("--servers-in-process");
        var dumps = Options.Get(args, "--gcdump");
        var data = Directory.CreateTempSubdirectory("casino-game-bench-").FullName;
        try
        {
            using var servers = inProcess ? BenchServers.InProcess(app, Path.Combine(data, "server"), 1) : BenchServers.Child(app, Path.Combine(data, "server"), 1);
            Console.WriteLine($"Game session bench: {spins} spins at Lucky Sevens, player build {app}, servers {(servers.InChild ? "in a child process" : "in this process (their heap counted)")}");
            var clock = Stopwatch.StartNew();
            using (var session = new SlotSession(app, Path.Combine(data, "player"), servers))
            {
                session.LogInAsGuest();
                Console.WriteLine($"lobby after {session.FramesToLobby} frames, {clock.Elapsed.TotalSeconds:0.0} s");
                session.OpenMachine("Lucky Sevens");
                Console.WriteLine($"machine downloaded and joined, {clock.Elapsed.TotalSeconds:0.0} s");
                for (var spin = 1; spin <= spins; spin++)
                {
                    session.Spin();
                    if (spin == 1 || spin % 50 == 0 || spin == spins)
                    {
                        var m = session.Measure();
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"after {spin,4} spins: managed {m.Managed / 1024.0 / 1024.0,6:0.00} MB, Lua {m.Lua / 1024.0,5:0.00} MB, working set {m.WorkingSet / 1024.0 / 1024.0,6:0.0} MB, engine objects {m.Objects,5}, tweens {m.Tweens,3}, big wins {session.BigWins,2}, balance {session.Balance():N0}"));
                        if (dumps is not null)
                        {
                            GcDump(Path.Combine(dumps, $"spins-{spin:000}.gcdump"));
                        }
                    }
                }
            }

            Console.WriteLine($"done in {clock.Elapsed.TotalSeconds:0.0} s");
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
                // A file still held by a closing server; the temporary folder is the system's to clean.
            }
        }
    }

    /// <summary>A heap dump of this process by the diagnostics tool, for a type histogram diff ("dotnet-gcdump report").</summary>
    private static void GcDump(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var info = new ProcessStartInfo("dotnet-gcdump") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { "collect", "-p", Environment.ProcessId.ToString(CultureInfo.InvariantCulture), "-o", path })
        {
            info.ArgumentList.Add(a);
        }

        Process tool;
        try
        {
            tool = Process.Start(info)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.WriteLine("  no heap dump: install the tool (dotnet tool install -g dotnet-gcdump) and put its folder on PATH");
            return;
        }

        using var _ = tool;
        tool.StandardOutput.ReadToEnd();
        tool.WaitForExit();
        Console.WriteLine(tool.ExitCode == 0 ? $"  heap dump {path}" : $"  dotnet-gcdump failed ({tool.ExitCode})");
    }
}
