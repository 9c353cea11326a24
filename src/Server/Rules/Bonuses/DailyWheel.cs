namespace Casino.Server.Rules.Bonuses;

/// <summary>
/// The daily wheel: weighted segments, one spin per 24 hours of server time, and a streak that grows
/// by one for each spin within 48 hours of the previous (up to <see cref="MaxStreak"/>) and multiplies
/// the segment's chips.
/// </summary>
public sealed class DailyWheel
{
    public static readonly TimeSpan Period = TimeSpan.FromHours(24);

    /// <summary>A spin later than this after the previous one starts the streak again.</summary>
    public static readonly TimeSpan StreakWindow = TimeSpan.FromHours(48);

    public const int MaxStreak = 7;

    public DailyWheel(IReadOnlyList<WheelSegment> segments)
    {
        ArgumentNullException.ThrowIfNull(segments);
        if (segments.Count == 0 || segments.Any(s => s.Weight <= 0 || s.Chips <= 0))
        {
            throw new ArgumentException("A wheel needs at least one segment, each with positive chips and weight.", nameof(segments));
        }

        Segments = segments;
        TotalWeight = segments.Sum(s => s.Weight);
    }

    /// <summary>The game's wheel: small wins often, the jackpot rarely.</summary>
    public static DailyWheel Default { get; } = new([
        new(1_000, 30), new(2_000, 25), new(5_000, 18), new(10_000, 12),
        new(2_500, 20), new(25_000, 6), new(50_000, 3), new(100_000, 1),
    ]);

    public IReadOnlyList<WheelSegment> Segments { get; }

    public int TotalWeight { get; }

    /// <summary>The streak a spin at <paramref name="now"/> makes after a previous spin with <paramref name="previousStreak"/>.</summary>
    public static int NextStreak(DateTimeOffset? previous, int previousStreak, DateTimeOffset now) =>
        previous is { } p && now - p <= StreakWindow ? Math.Min(MaxStreak, Math.Max(1, previousStreak) + 1) : 1;

    /// <summary>The segment for a draw in [0, <see cref="TotalWeight"/>).</summary>
    public int SegmentAt(int draw)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(draw);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(draw, TotalWeight);
        for (var i = 0; i < Segments.Count; i++)
        {
            draw -= Segments[i].Weight;
            if (draw < 0)
            {
                return i;
            }
        }

        return Segments.Count - 1;
    }

    /// <summary>A spin for a draw in [0, <see cref="TotalWeight"/>) at the given streak.</summary>
    public WheelSpin Spin(int draw, int streak)
    {
        var segment = SegmentAt(draw);
        var chips = Segments[segment].Chips;
        return new WheelSpin(segment, chips, streak, streak, chips * streak);
    }
}
