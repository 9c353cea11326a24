using Casino.Server.Rules.Slots;

namespace Casino.Server.Rules.Tables.Cards;

/// <summary>
/// A dealing shoe of whole decks with a cut card. The cut card only ends the shoe between rounds: once a
/// card at or past it has been dealt, <see cref="BeginRound"/> shuffles everything back in, so a round is
/// never cut short and never dealt from a shoe the players could count to the end.
/// </summary>
public sealed class Shoe
{
    private readonly Card[] _cards;
    private readonly ISlotRandom? _random;
    private int _next;
    private int _roundStart;

    /// <param name="decks">Whole 52-card decks in the shoe.</param>
    /// <param name="cutCard">Cards dealt before the cut card is reached (the penetration), at most the shoe's size.</param>
    /// <param name="random">The source every shuffle draws from.</param>
    public Shoe(int decks, int cutCard, ISlotRandom random)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(decks, 1);
        ArgumentNullException.ThrowIfNull(random);
        _cards = new Card[decks * 52];
        var i = 0;
        for (var d = 0; d < decks; d++)
        {
            foreach (var suit in Enum.GetValues<Suit>())
            {
                for (var rank = Rank.Ace; rank <= Rank.King; rank++)
                {
                    _cards[i++] = new Card(rank, suit);
                }
            }
        }

        ArgumentOutOfRangeException.ThrowIfLessThan(cutCard, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(cutCard, _cards.Length);
        CutCard = cutCard;
        _random = random;
        Shuffle(0);
    }

    private Shoe(Card[] cards, int cutCard)
    {
        _cards = cards;
        CutCard = cutCard;
    }

    /// <summary>
    /// A shoe holding exactly these cards in this order, never reshuffled: replaying a stored shoe, forcing
    /// a deal in tests. Dealing past its last card throws.
    /// </summary>
    public static Shoe Stacked(IEnumerable<Card> cards, int? cutCard = null)
    {
        ArgumentNullException.ThrowIfNull(cards);
        var array = cards.ToArray();
        var cut = cutCard ?? array.Length;
        ArgumentOutOfRangeException.ThrowIfLessThan(cut, 0);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(cut, array.Length);
        return new Shoe(array, cut);
    }

    public int Size => _cards.Length;

    public int CutCard { get; }

    /// <summary>Cards dealt since the last shuffle.</summary>
    public int Dealt => _next;

    public int Remaining => _cards.Length - _next;

    /// <summary>True once the card at the cut has been dealt; the next round shuffles first.</summary>
    public bool CutCardReached => _next >= CutCard;

    /// <summary>Shuffles completed, the first one in the constructor included (0 for a stacked shoe).</summary>
    public int Shuffles { get; private set; }

    /// <summary>
    /// The cards in dealing order, dealt ones included: what the server stores to audit or replay a shoe. It
    /// holds the cards still to come, so it never leaves the server.
    /// </summary>
    public IReadOnlyList<Card> Order => Array.AsReadOnly(_cards);

    /// <summary>Call before each round's first card: shuffles when the cut card came out last round. True when it shuffled.</summary>
    public bool BeginRound()
    {
        var shuffle = CutCardReached && _random is not null;
        if (shuffle)
        {
            Shuffle(0);
        }

        _roundStart = _next;
        return shuffle;
    }

    /// <summary>
    /// The next card. Should a round ever outlast the shoe (a very late cut card, a freak run of small cards),
    /// the earlier rounds' discards are shuffled back in behind this round's cards, as a dealer would; only a
    /// stacked shoe, or a single round that used every card, runs dry and throws.
    /// </summary>
    public Card Draw()
    {
        if (_next >= _cards.Length)
        {
            if (_random is null || _roundStart == 0)
            {
                throw new InvalidOperationException($"The shoe is empty after {_cards.Length} cards");
            }

            var inPlay = _cards[_roundStart..];
            var discards = _cards[.._roundStart];
            inPlay.CopyTo(_cards, 0);
            discards.CopyTo(_cards, inPlay.Length);
            Shuffle(inPlay.Length);
            _roundStart = 0;
        }

        return _cards[_next++];
    }

    /// <summary>Fisher-Yates over the cards from <paramref name="start"/>: every order equally likely when the source is uniform.</summary>
    private void Shuffle(int start)
    {
        for (var i = _cards.Length - 1; i > start; i--)
        {
            var j = start + _random!.NextInt(i - start + 1);
            (_cards[i], _cards[j]) = (_cards[j], _cards[i]);
        }

        _next = start;
        Shuffles++;
    }
}
