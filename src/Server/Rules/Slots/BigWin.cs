namespace Casino.Server.Rules.Slots;

/// <summary>The thresholds of <see cref="BigWinTier"/>, as multiples of the bet.</summary>
public static class BigWin
{
    public const int BigTimes = 10;
    public const int MegaTimes = 25;
    public const int EpicTimes = 50;

    public static BigWinTier TierOf(long win, long bet)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(bet, 1);
        if (win >= bet * EpicTimes)
        {
            return BigWinTier.Epic;
        }

        if (win >= bet * MegaTimes)
        {
            return BigWinTier.Mega;
        }

        return win >= bet * BigTimes ? BigWinTier.Big : BigWinTier.None;
    }
}
