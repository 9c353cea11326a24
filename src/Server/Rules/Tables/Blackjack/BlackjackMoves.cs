namespace Casino.Server.Rules.Tables.Blackjack;

/// <summary>The moves a hand may make now; a set, for buttons, and a single one, for a strategy's choice.</summary>
[Flags]
public enum BlackjackMoves
{
    None = 0,
    Hit = 1,
    Stand = 2,
    Double = 4,
    Split = 8,
}
