namespace Casino.Server.Rules.Slots;

/// <summary>
/// A player's free-spin feature on one machine, kept by the server between spins: the bet that won it
/// (every free spin plays at that bet), spins left, the multiplier on their wins, spins awarded so far in
/// the feature (first award and retriggers) and chips won by its free spins so far.
/// </summary>
public sealed record FreeSpinState(long Bet, int Remaining, int Multiplier, int TotalAwarded, long FeatureWin)
{
    /// <summary>No feature running.</summary>
    public static readonly FreeSpinState None = new(0, 0, 1, 0, 0);

    /// <summary>True while free spins are left: the next spin is free.</summary>
    public bool IsActive => Remaining > 0;
}
