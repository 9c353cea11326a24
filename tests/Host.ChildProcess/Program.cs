using System.Diagnostics;
using System.Globalization;
using Felt;
using Hexcore;

// Starts a headless player on the data folder given on the command line and queues one game
// package from the given content server.
//
// By default it says "ready" once the download list is on disk, and then runs frames until it is
// killed. With --measure (and, optionally, a content public key) it runs until the package ends
// and reports how far its memory rose above the idle player while downloading:
// "ended KIND idle=BYTES peak=BYTES fresh-peak=true|false".
if (args.Length is not (4 or 5 or 6) || (args.Length > 4 && args[4] != "--measure"))
{
    Console.Error.WriteLine("usage: Host.ChildProcess DATA_FOLDER SERVER_URL PACKAGE VERSION [--measure [PUBLIC_KEY]]");
    return 2;
}

var measure = args.Length > 4;
using var player = new Player(new PlayerOptions
{
    DataDirectory = args[0],
    UsePreferences = true,
});
if (args.Length == 6)
{
    Casino.Content.ContentTrust.SetCurrent(Casino.Content.ContentTrust.FromPublicKey(args[5]));
}

var holder = new SceneObject("Downloads");
var manager = DownloadMngForGame.AddTo(holder);
player.Step();
manager.setDownloadServerAddress(args[1]);
string? ended = null;
manager.UCompleted.AddListener(() => ended = "completed");
manager.UFailed.AddListener(() => ended = "failed");

long idle = 0;
var freshPeak = false;
if (measure)
{
    GC.Collect();
    GC.WaitForPendingFinalizers();
    GC.Collect();
    idle = Memory.Resident();
    freshPeak = Memory.ResetPeak();
}

manager.AddDownload(args[2], args[3], true);
player.Step();

Console.Out.WriteLine("ready");
Console.Out.Flush();

while (!measure || ended is null)
{
    // Transfers finish on other threads; a frame runs as soon as one hands its result over.
    SpinWait.SpinUntil(() => player.MainThread.Pending > 0, TimeSpan.FromMilliseconds(20));
    player.Step();
}

Console.Out.WriteLine(string.Format(
    CultureInfo.InvariantCulture,
    "ended {0} idle={1} peak={2} fresh-peak={3}",
    ended,
    idle,
    Memory.Peak(),
    freshPeak ? "true" : "false"));
Console.Out.Flush();
return 0;

/// <summary>The process's resident memory, where the system tells it.</summary>
internal static class Memory
{
    public static long Resident()
    {
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64;
    }

    /// <summary>The highest resident memory since the start, or since <see cref="ResetPeak"/> where the system allows it.</summary>
    public static long Peak()
    {
        using var self = Process.GetCurrentProcess();
        return self.PeakWorkingSet64;
    }

    /// <summary>Starts the peak afresh (Linux), so start-up does not count; false where it cannot.</summary>
    public static bool ResetPeak()
    {
        try
        {
            File.WriteAllText("/proc/self/clear_refs", "5");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
