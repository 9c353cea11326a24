using Casino.Server.Rules.Slots;
using Casino.Server.Rules.Tables.Cards;

namespace Casino.Server.Rules.Tables.Baccarat;

/// <summary>A baccarat table's settings.</summary>
public sealed record BaccaratRules
{
    public int Decks { get; init; } = 8;

    /// <summary>Cards dealt before the cut card: 400 of 416 leaves sixteen, more than any coup needs.</summary>
    public int CutCard { get; init; } = 400;

    public int Seats { get; init; } = 7;

    /// <summary>Per bet and per seat per round. The unit must be a multiple of 20 so the banker's 0.95 pays whole chips.</summary>
    public TableLimits Limits { get; init; } = new(Minimum: 20, Maximum: 10_000, RoundMaximum: 20_000, Unit: 20);

    public Shoe NewShoe(ISlotRandom random) => new(Decks, CutCard, random);

    public void Validate()
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(Decks, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(CutCard, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(CutCard, Decks * 52);
        ArgumentOutOfRangeException.ThrowIfLessThan(Seats, 1);
        Limits.Validate();
        if (Limits.Unit % 20 != 0)
        {
            throw new ArgumentException($"A baccarat table's bet unit must be a multiple of 20 so a banker win at 0.95 pays whole chips; it is {Limits.Unit}");
        }
    }
}
