using Casino.Server.Rules.Slots;
using Casino.Server.Rules.Tables.Cards;

namespace Casino.Server.Rules.Tables.Blackjack;

/// <summary>A blackjack table's settings. Blackjack pays 3:2 and insurance 2:1 at every table.</summary>
public sealed record BlackjackRules
{
    public int Decks { get; init; } = 6;

    /// <summary>Cards dealt before the cut card: 234 of 312 leaves a deck and a half behind it.</summary>
    public int CutCard { get; init; } = 234;

    /// <summary>H17 when true; the default stands on every 17 (S17).</summary>
    public bool DealerHitsSoft17 { get; init; }

    public int Seats { get; init; } = 5;

    public bool DoubleAfterSplit { get; init; } = true;

    /// <summary>The opening bet's limits; the unit must be even so 3:2 and half-bet insurance pay whole chips.</summary>
    public TableLimits Limits { get; init; } = new(Minimum: 10, Maximum: 5_000, RoundMaximum: 5_000, Unit: 2);

    public Shoe NewShoe(ISlotRandom random) => new(Decks, CutCard, random);

    public void Validate()
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(Decks, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(CutCard, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(CutCard, Decks * 52);
        ArgumentOutOfRangeException.ThrowIfLessThan(Seats, 1);
        Limits.Validate();
        if (Limits.Unit % 2 != 0)
        {
            throw new ArgumentException($"A blackjack table's bet unit must be even so 3:2 and insurance pay whole chips; it is {Limits.Unit}");
        }
    }
}
