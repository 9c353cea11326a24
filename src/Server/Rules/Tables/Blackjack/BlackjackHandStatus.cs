namespace Casino.Server.Rules.Tables.Blackjack;

public enum BlackjackHandStatus
{
    /// <summary>Waiting for or taking its turn.</summary>
    Playing,

    /// <summary>Done without busting: stood, doubled, reached 21, split aces after their card, or stood for an absent player.</summary>
    Stood,

    Busted,

    /// <summary>An ace and a ten-value as a seat's first two cards, never after a split.</summary>
    Blackjack,
}
