using Casino.Server.Rules.Tables.Cards;

namespace Casino.Server.Rules.Tables.Baccarat;

/// <summary>One coup: both hands as dealt (player, banker, player, banker, then third cards) and what they decide.</summary>
public sealed record BaccaratCoup(IReadOnlyList<Card> PlayerCards, IReadOnlyList<Card> BankerCards)
{
    public int PlayerTotal => Total(PlayerCards);

    public int BankerTotal => Total(BankerCards);

    public BaccaratWinner Winner => PlayerTotal == BankerTotal ? BaccaratWinner.Tie : PlayerTotal > BankerTotal ? BaccaratWinner.Player : BaccaratWinner.Banker;

    /// <summary>A natural: either side's first two cards made 8 or 9, so nobody drew.</summary>
    public bool IsNatural => Total(PlayerCards.Take(2)) >= 8 || Total(BankerCards.Take(2)) >= 8;

    public bool PlayerPair => PlayerCards[0].Rank == PlayerCards[1].Rank;

    public bool BankerPair => BankerCards[0].Rank == BankerCards[1].Rank;

    /// <summary>Tens and faces count 0, the ace 1, the rest their face.</summary>
    public static int Points(Rank rank) => rank >= Rank.Ten ? 0 : (int)rank;

    public static int Total(IEnumerable<Card> cards) => cards.Sum(c => Points(c.Rank)) % 10;

    /// <summary>Deals a coup from the shoe under the third-card rules.</summary>
    public static BaccaratCoup Deal(Shoe shoe)
    {
        ArgumentNullException.ThrowIfNull(shoe);
        var player = new List<Card> { shoe.Draw() };
        var banker = new List<Card> { shoe.Draw() };
        player.Add(shoe.Draw());
        banker.Add(shoe.Draw());
        if (Total(player) >= 8 || Total(banker) >= 8)
        {
            return new BaccaratCoup(player, banker);
        }

        int? third = null;
        if (BaccaratThirdCard.PlayerDraws(Total(player)))
        {
            var card = shoe.Draw();
            player.Add(card);
            third = Points(card.Rank);
        }

        if (BaccaratThirdCard.BankerDraws(Total(banker), third))
        {
            banker.Add(shoe.Draw());
        }

        return new BaccaratCoup(player, banker);
    }
}
