using System.Diagnostics;

namespace Felt;

/// <summary>Where the player reads real time from.</summary>
public abstract class FrameClock
{
    /// <summary>Seconds since the clock was made.</summary>
    public abstract double Seconds { get; }

    /// <summary>True when the player should pace frames itself (a real clock).</summary>
    public abstract bool IsReal { get; }
}

/// <summary>The machine's monotonic clock.</summary>
public sealed class RealClock : FrameClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public override double Seconds => Stopwatch.GetElapsedTime(_start).TotalSeconds;

    public override bool IsReal => true;
}

/// <summary>A clock that only moves when told: tests step frames with it.</summary>
public sealed class ManualClock : FrameClock
{
    private double _seconds;

    public override double Seconds => _seconds;

    public override bool IsReal => false;

    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A clock cannot go backwards.");
        }

        _seconds += seconds;
    }
}
