namespace Casino.Server.Rules.Tables.Cards;

/// <summary>A card's rank; the number is its face value, so Ace is 1 and King 13.</summary>
public enum Rank
{
    Ace = 1,
    Two = 2,
    Three = 3,
    Four = 4,
    Five = 5,
    Six = 6,
    Seven = 7,
    Eight = 8,
    Nine = 9,
    Ten = 10,
    Jack = 11,
    Queen = 12,
    King = 13,
}
