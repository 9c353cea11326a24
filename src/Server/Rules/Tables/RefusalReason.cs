namespace Casino.Server.Rules.Tables;

/// <summary>Why a table refused an action. The server maps these to its error codes; the message says it in words.</summary>
public enum RefusalReason
{
    None,

    /// <summary>The round is in another phase: a bet after betting closed, a hit before the deal.</summary>
    NotAllowedNow,

    /// <summary>Another seat or hand is playing.</summary>
    NotYourTurn,

    /// <summary>The seat number is outside the table.</summary>
    NoSuchSeat,

    /// <summary>The seat has no bet in this round.</summary>
    NoBet,

    /// <summary>The player's chips do not cover the stake.</summary>
    InsufficientChips,

    BelowTableMinimum,

    AboveTableMaximum,

    /// <summary>The seat's bets together would pass the limit for one round.</summary>
    AboveRoundMaximum,

    /// <summary>The amount is not a whole multiple of the table's bet unit.</summary>
    NotABetUnit,

    /// <summary>The bet itself is malformed: a split of two numbers that do not touch, an unknown kind.</summary>
    InvalidBet,

    /// <summary>The rules do not allow this move on this hand: double on three cards, a second split.</summary>
    MoveNotAllowed,

    /// <summary>The seat already answered (insurance taken or declined).</summary>
    AlreadyDecided,
}
