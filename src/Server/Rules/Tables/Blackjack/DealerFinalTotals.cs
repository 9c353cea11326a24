namespace Casino.Server.Rules.Tables.Blackjack;

/// <summary>How a dealer's hand ends, as probabilities that add up to 1.</summary>
public sealed record DealerFinalTotals(double Seventeen, double Eighteen, double Nineteen, double Twenty, double TwentyOne, double Blackjack, double Bust)
{
    public double Total => Seventeen + Eighteen + Nineteen + Twenty + TwentyOne + Blackjack + Bust;

    /// <summary>The probability of ending on <paramref name="total"/> (17 to 21, a blackjack not counted as 21).</summary>
    public double Of(int total) => total switch
    {
        17 => Seventeen,
        18 => Eighteen,
        19 => Nineteen,
        20 => Twenty,
        21 => TwentyOne,
        _ => throw new ArgumentOutOfRangeException(nameof(total), total, "A dealer stands on 17 to 21"),
    };
}
