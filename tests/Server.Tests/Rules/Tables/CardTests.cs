using Casino.Server.Rules.Slots;
using Casino.Server.Rules.Tables.Cards;

namespace Casino.Server.Tests.Rules.Tables;

public class CardTests
{
    [Theory]
    [InlineData("AS", Rank.Ace, Suit.Spades)]
    [InlineData("TD", Rank.Ten, Suit.Diamonds)]
    [InlineData("7h", Rank.Seven, Suit.Hearts)]
    [InlineData("KC", Rank.King, Suit.Clubs)]
    public void Codes_read_and_write_back(string code, Rank rank, Suit suit)
    {
        var card = Card.Parse(code);
        Assert.Equal(new Card(rank, suit), card);
        Assert.Equal(code.ToUpperInvariant(), card.Code);
    }

    [Theory]
    [InlineData("")]
    [InlineData("10D")]
    [InlineData("1S")]
    [InlineData("AX")]
    public void Bad_codes_are_refused(string code)
    {
        Assert.Throws<FormatException>(() => Card.Parse(code));
    }

    [Fact]
    public void A_shoe_holds_whole_decks()
    {
        var shoe = new Shoe(6, 234, new SeededSlotRandom(1));
        var cards = Enumerable.Range(0, shoe.Size).Select(_ => shoe.Draw()).ToList();
        Assert.Equal(312, cards.Count);
        Assert.All(cards.GroupBy(c => c), g => Assert.Equal(6, g.Count()));
        Assert.Equal(52, cards.Distinct().Count());
        Assert.Throws<InvalidOperationException>(() => shoe.Draw());
    }

    [Fact]
    public void A_seed_gives_the_same_shoe_and_another_seed_another()
    {
        var a = new Shoe(6, 234, new SeededSlotRandom(7)).Order.ToArray();
        var b = new Shoe(6, 234, new SeededSlotRandom(7)).Order.ToArray();
        var c = new Shoe(6, 234, new SeededSlotRandom(8)).Order.ToArray();
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void The_cut_card_reshuffles_at_the_next_round_not_mid_round()
    {
        var shoe = new Shoe(1, 40, new SeededSlotRandom(3));
        var first = shoe.Order.ToArray();
        Assert.False(shoe.BeginRound());
        for (var i = 0; i < 39; i++)
        {
            shoe.Draw();
        }

        Assert.False(shoe.CutCardReached);
        shoe.Draw();
        Assert.True(shoe.CutCardReached);

        // The round that reached the cut keeps dealing from the same shoe.
        shoe.Draw();
        Assert.Equal(41, shoe.Dealt);
        Assert.Equal(1, shoe.Shuffles);

        Assert.True(shoe.BeginRound());
        Assert.Equal(0, shoe.Dealt);
        Assert.Equal(2, shoe.Shuffles);
        Assert.NotEqual(first, shoe.Order.ToArray());
        Assert.False(shoe.BeginRound());
    }

    [Fact]
    public void The_shuffle_is_unbiased()
    {
        // Every card of a 4-card deck should land in every position a quarter of the time; a naive
        // "swap with any position" shuffle skews this measurably at 24 orders over 48,000 shuffles.
        var random = new SeededSlotRandom(99);
        var orders = new Dictionary<string, int>();
        const int Runs = 48_000;
        for (var i = 0; i < Runs; i++)
        {
            var shoe = new Shoe(1, 52, random);
            var key = string.Concat(shoe.Order.Where(c => c.Suit == Suit.Clubs && c.Rank <= Rank.Four).Select(c => (int)c.Rank));
            orders[key] = orders.GetValueOrDefault(key) + 1;
        }

        Assert.Equal(24, orders.Count);
        var expected = Runs / 24.0;
        var chi = orders.Values.Sum(n => (n - expected) * (n - expected) / expected);
        Assert.True(chi < 23 + (7 * Math.Sqrt(46)) + 20, $"chi-square {chi:0.0} over 23 degrees of freedom");
    }

    [Fact]
    public void A_stacked_shoe_deals_in_order_and_never_reshuffles()
    {
        var shoe = Shoe.Stacked(Card.ParseList("AS KD 5C"), cutCard: 1);
        Assert.Equal(Card.Parse("AS"), shoe.Draw());
        Assert.True(shoe.CutCardReached);
        Assert.False(shoe.BeginRound());
        Assert.Equal(Card.Parse("KD"), shoe.Draw());
    }
}
