namespace Casino.Server.Rules.Tables.Blackjack;

public enum BlackjackOutcome
{
    Lose,

    /// <summary>The stake comes back.</summary>
    Push,

    /// <summary>Pays 1:1.</summary>
    Win,

    /// <summary>Pays 3:2.</summary>
    Blackjack,
}
