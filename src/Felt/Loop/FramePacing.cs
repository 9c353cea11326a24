namespace Felt;

/// <summary>
/// How far apart <see cref="Player.Run(RunOptions?)"/> starts its frames. The wait is worked out from
/// the clock alone; the player then sleeps it on a real clock, or moves a manual clock by it, so a
/// run on a manual clock takes no real time and each of its frames lasts exactly one interval.
/// </summary>
public static class FramePacing
{
    /// <summary>Real waits shorter than this are skipped: a sleep that short overshoots by more than it waits.</summary>
    public const double ShortestSleep = 0.0005;

    /// <summary>How far a manual clock moves per frame when the game sets no frame rate.</summary>
    public const double UnpacedManualStep = 1.0 / 60.0;

    /// <summary>Seconds from one frame's start to the next; 0 for a rate of 0 or less (as fast as the back end allows).</summary>
    public static double Interval(int targetFrameRate) => targetFrameRate > 0 ? 1.0 / targetFrameRate : 0;

    /// <summary>Seconds to wait after a frame that started at <paramref name="startedAt"/> and ended at <paramref name="now"/>; 0 when it took the whole interval or longer.</summary>
    public static double WaitAfter(double startedAt, double now, int targetFrameRate)
    {
        var wait = startedAt + Interval(targetFrameRate) - now;
        return wait > 0 ? wait : 0;
    }

    /// <summary>How far a manual clock moves after a frame: the wait, or one sixtieth of a second when there is none.</summary>
    public static double ManualStep(double wait) => wait > 0 ? wait : UnpacedManualStep;

    /// <summary>Whether a real clock should sleep for <paramref name="wait"/>.</summary>
    public static bool ShouldSleep(double wait) => wait > ShortestSleep;
}
