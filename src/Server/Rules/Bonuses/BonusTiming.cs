namespace Casino.Server.Rules.Bonuses;

/// <summary>Whether a bonus with a fixed period may be claimed now, and how long is left when not.</summary>
public static class BonusTiming
{
    /// <summary>Zero when ready (never claimed, or a whole period since the last claim); otherwise the time left.</summary>
    public static TimeSpan TimeLeft(DateTimeOffset? lastClaim, DateTimeOffset now, TimeSpan period)
    {
        if (lastClaim is not { } last)
        {
            return TimeSpan.Zero;
        }

        var next = last + period;
        // A clock set back would otherwise make the wait longer than a period.
        return next <= now ? TimeSpan.Zero : TimeSpan.FromTicks(Math.Min((next - now).Ticks, period.Ticks));
    }
}
