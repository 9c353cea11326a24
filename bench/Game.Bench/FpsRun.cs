using Felt;
using Felt.Raylib;
using Hexcore.UI;

namespace Casino.Game.Bench;

/// <summary>
/// Frame times of the player in its window (1334 × 750, as the desktop player opens it, vertical
/// sync asked for, the game's cap of 60 frames a second): a guest's lobby for N frames, then Lucky
/// Sevens downloaded and auto-spinning for N frames. The servers run in a child process.
/// </summary>
internal static class FpsRun
{
    public static int Run(string[] args)
    {
        if (!DisplayEnvironment.HasDisplay)
        {
            Console.Error.WriteLine("fps needs a display: run under xvfb-run -a.");
            return 2;
        }

        var frames = Options.Int(args, "--frames") ?? 600;
        var rounds = Options.Int(args, "--rounds") ?? 3;
        var app = Options.Get(args, "--app") ?? SlotSession.FindPlayerBuild();
        Console.WriteLine($"Frame times in the window, {frames} frames each, {rounds} rounds, player build {app}, {Environment.ProcessorCount} cores");
        for (var round = 1; round <= rounds; round++)
        {
            var data = Directory.CreateTempSubdirectory("casino-fps-bench-").FullName;
            try
            {
                using var servers = BenchServers.Child(app, Path.Combine(data, "server"), 1);
                RunRound(app, Path.Combine(data, "player"), servers, frames, round);
            }
            finally
            {
                try
                {
                    Directory.Delete(data, recursive: true);
                }
                catch (IOException)
                {
                    // Left for the system's temporary-file clean-up.
                }
            }
        }

        return 0;
    }

    private static void RunRound(string app, string data, BenchServers servers, int frames, int round)
    {
        using var window = RaylibWindow.Open(new WindowOptions { Title = "Casino", Width = 1334, Height = 750, Resizable = true, VSync = true });
        var times = new FrameTimes();
        SlotSession? session = null;
        session = new SlotSession(app, data, servers, window) { RealFrame = () => times.Frame(session!.Player) };
        using (session)
        {
            Application.targetFrameRate = Casino.App.DesktopPlayer.TargetFrameRate;
            session.LogInAsGuest();

            // The lobby's first seconds fill its tiles and count the chips in; the figure is the lobby at rest.
            session.RunFrames(120);
            times.Recording = true;
            session.Until(() => times.Count >= frames, "the lobby's frames", frames + 1);
            times.Recording = false;
            Console.WriteLine($"round {round} lobby:    {times.Report()}");
            times.Clear();

            session.OpenMachine("Lucky Sevens");
            var answers = session.Answers;
            times.Recording = true;
            session.Until(() => { KeepAutoSpinning(session); return times.Count >= frames; }, "the spinning frames", frames + 1);
            times.Recording = false;
            Console.WriteLine($"round {round} spinning: {times.Report()}; {session.Answers - answers} spins");
        }
    }

    /// <summary>Auto-spin until stopped; it stops by itself on a big win or free spins, so it is started again once the machine is idle.</summary>
    private static void KeepAutoSpinning(SlotSession session)
    {
        var label = session.Text("SlotMachine", "Controls/SpinButton/Label");
        if (label == "SPIN" || label.StartsWith("FREE", StringComparison.Ordinal))
        {
            if (!session.Node("SlotMachine", "Controls/AutoMenu").sceneObject.activeSelf)
            {
                session.Click("SlotMachine", "Controls/AutoButton");
            }

            session.Click("SlotMachine", "Controls/AutoMenu/AutoForever");
        }
    }
}
