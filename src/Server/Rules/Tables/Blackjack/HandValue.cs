using Casino.Server.Rules.Tables.Cards;

namespace Casino.Server.Rules.Tables.Blackjack;

/// <summary>A blackjack total: soft when an ace counts 11 without busting.</summary>
public readonly record struct HandValue(int Total, bool IsSoft)
{
    public bool IsBust => Total > 21;

    /// <summary>A card's points: ace 1 (its 11 is the hand's business), tens and faces 10.</summary>
    public static int Points(Rank rank) => rank >= Rank.Ten ? 10 : (int)rank;

    public static HandValue Of(IEnumerable<Card> cards)
    {
        ArgumentNullException.ThrowIfNull(cards);
        var hard = 0;
        var ace = false;
        foreach (var card in cards)
        {
            hard += Points(card.Rank);
            ace |= card.Rank == Rank.Ace;
        }

        return FromHard(hard, ace);
    }

    /// <summary>The value from the hard total (aces as 1) and whether an ace is among the cards.</summary>
    public static HandValue FromHard(int hard, bool hasAce) => hasAce && hard <= 11 ? new HandValue(hard + 10, true) : new HandValue(hard, false);

    public override string ToString() => IsSoft ? $"soft {Total}" : $"{Total}";
}
