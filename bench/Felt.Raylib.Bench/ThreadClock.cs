using System.Runtime.InteropServices;

namespace Felt.Raylib.Bench;

/// <summary>Processor time of the calling thread (the frame loop's): the engine's own work and the GL
/// driver's on that thread, but no time spent waiting or descheduled, so it moves little with load.</summary>
internal static partial class ThreadClock
{
    private const int ThreadCpuTime = 3;

    /// <summary>Milliseconds of processor time this thread has used; NaN where the system cannot say.</summary>
    public static double Milliseconds()
    {
        if (!OperatingSystem.IsLinux() || ClockGetTime(ThreadCpuTime, out var t) != 0)
        {
            return double.NaN;
        }

        return (t.Seconds * 1000.0) + (t.Nanoseconds / 1e6);
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out ThreadTime time);

    [StructLayout(LayoutKind.Sequential)]
    private struct ThreadTime
    {
        public long Seconds;
        public long Nanoseconds;
    }
}
