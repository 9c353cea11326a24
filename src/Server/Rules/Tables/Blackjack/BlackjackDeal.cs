using Casino.Server.Rules.Tables.Cards;

namespace Casino.Server.Rules.Tables.Blackjack;

/// <summary>
/// One card dealt, in dealing order. <see cref="Seat"/> is -1 for the dealer. The hole card is
/// <see cref="FaceDown"/>: show its <see cref="Card"/> to nobody until <see cref="BlackjackRound.HoleCardRevealed"/>.
/// </summary>
public readonly record struct BlackjackDeal(int Seat, int Hand, Card Card, bool FaceDown)
{
    public const int Dealer = -1;
}
