namespace Casino.Server.Slots;

/// <summary>A player's free-spin feature on a machine: its bet, spins left, multiplier, spins awarded and chips won so far.</summary>
public sealed record SlotFeature(long Bet, int Remaining, int Multiplier, int TotalAwarded, long FeatureWin)
{
    public static readonly SlotFeature None = new(0, 0, 1, 0, 0);

    public bool IsActive => Remaining > 0;
}
