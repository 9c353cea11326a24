namespace Casino.Server.Rules.Tables.Roulette;

/// <summary>A roulette table's settings.</summary>
public sealed record RouletteRules
{
    public int Seats { get; init; } = 6;

    /// <summary>Per spot (a seat's chips on one bet) and per seat per round.</summary>
    public TableLimits Limits { get; init; } = new(Minimum: 10, Maximum: 5_000, RoundMaximum: 20_000, Unit: 1);

    public void Validate()
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(Seats, 1);
        Limits.Validate();
    }
}
