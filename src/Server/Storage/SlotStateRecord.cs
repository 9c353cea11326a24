namespace Casino.Server.Storage;

/// <summary>A player's free-spin feature on one machine as stored between spins.</summary>
public sealed record SlotStateRecord(long Bet, long Remaining, long Multiplier, long TotalAwarded, long FeatureWin)
{
    public static readonly SlotStateRecord None = new(0, 0, 1, 0, 0);
}
