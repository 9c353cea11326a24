using Casino.Server.Rules.Tables.Cards;

namespace Casino.Server.Rules.Tables.Blackjack;

/// <summary>One hand of a seat: the opening hand, or one of the two after a split. Changed only by its round.</summary>
public sealed class BlackjackHand
{
    private readonly List<Card> _cards = [];

    internal BlackjackHand(long stake, bool fromSplit)
    {
        Stake = stake;
        IsFromSplit = fromSplit;
    }

    public IReadOnlyList<Card> Cards => _cards;

    /// <summary>Chips riding on the hand: the bet, twice it after a double.</summary>
    public long Stake { get; internal set; }

    public bool IsFromSplit { get; }

    public bool IsDoubled { get; internal set; }

    public BlackjackHandStatus Status { get; internal set; }

    /// <summary>Set at settlement.</summary>
    public BlackjackOutcome? Outcome { get; internal set; }

    public HandValue Value => HandValue.Of(_cards);

    /// <summary>Two cards making 21 on an opening hand; 21 on a split hand is only 21.</summary>
    public bool IsBlackjack => !IsFromSplit && _cards.Count == 2 && Value.Total == 21;

    public bool IsPair => _cards.Count == 2 && HandValue.Points(_cards[0].Rank) == HandValue.Points(_cards[1].Rank);

    internal void Add(Card card) => _cards.Add(card);

    internal Card TakeSecond()
    {
        var card = _cards[1];
        _cards.RemoveAt(1);
        return card;
    }

    public override string ToString() => $"{string.Join(' ', _cards)} ({Value}, {Status})";
}
