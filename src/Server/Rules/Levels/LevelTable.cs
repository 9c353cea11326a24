namespace Casino.Server.Rules.Levels;

/// <summary>
/// Levels from experience, one point per chip wagered: level n begins at 1000 * (n - 1)^2 points, and
/// reaching it credits 100 * n chips.
/// </summary>
public static class LevelTable
{
    public const int MaxLevel = 1000;

    /// <summary>The experience at which <paramref name="level"/> begins.</summary>
    public static long Start(int level)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(level, 1);
        var n = (long)Math.Min(level, MaxLevel + 1) - 1;
        return 1000 * n * n;
    }

    public static int LevelFor(long xp)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(xp);
        var level = (int)Math.Min(MaxLevel, 1 + Math.Floor(Math.Sqrt(xp / 1000.0)));
        // The square root may land a point off on either side of a boundary.
        while (level < MaxLevel && Start(level + 1) <= xp)
        {
            level++;
        }

        while (level > 1 && Start(level) > xp)
        {
            level--;
        }

        return level;
    }

    public static long Reward(int level) => 100L * level;

    /// <summary>The chips for every level from <paramref name="from"/> (exclusive) to <paramref name="to"/> (inclusive).</summary>
    public static long RewardBetween(int from, int to)
    {
        long sum = 0;
        for (var l = from + 1; l <= to; l++)
        {
            sum += Reward(l);
        }

        return sum;
    }
}
