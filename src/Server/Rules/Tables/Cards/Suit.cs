namespace Casino.Server.Rules.Tables.Cards;

public enum Suit
{
    Clubs,
    Diamonds,
    Hearts,
    Spades,
}
