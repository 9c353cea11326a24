namespace Casino.Server.Rules.Tables.Blackjack;

/// <summary>
/// The phases a round waits in for players. Dealing and the dealer's play need nobody, so they happen inside
/// the call that reaches them; <see cref="BlackjackRound.Deals"/> keeps their cards in order for the table to show.
/// </summary>
public enum BlackjackPhase
{
    /// <summary>Seats place opening bets until the server deals.</summary>
    Betting,

    /// <summary>The dealer shows an ace: each seat takes or declines insurance until all answered or the server closes it.</summary>
    Insurance,

    /// <summary>Seats play their hands in seat order, one hand at a time.</summary>
    PlayerTurns,

    /// <summary>The dealer has played and every bet is settled.</summary>
    Settled,
}
