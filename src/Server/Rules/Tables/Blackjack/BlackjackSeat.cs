namespace Casino.Server.Rules.Tables.Blackjack;

/// <summary>A seat's part in one round. Changed only by its round.</summary>
public sealed class BlackjackSeat
{
    private readonly List<BlackjackHand> _hands = [];

    internal BlackjackSeat(int index)
    {
        Index = index;
    }

    public int Index { get; }

    /// <summary>The opening bet; 0 while the seat sits the round out.</summary>
    public long Bet { get; internal set; }

    /// <summary>One hand after the deal, two after a split, none for a seat without a bet.</summary>
    public IReadOnlyList<BlackjackHand> Hands => _hands;

    /// <summary>The insurance stake, half the bet, or 0.</summary>
    public long Insurance { get; internal set; }

    /// <summary>True once the seat took or declined insurance (or was closed out).</summary>
    public bool InsuranceAnswered { get; internal set; }

    /// <summary>The player left: every hand of theirs is stood and their turn passes.</summary>
    public bool IsAbsent { get; internal set; }

    public bool InRound => _hands.Count > 0;

    internal List<BlackjackHand> HandList => _hands;
}
