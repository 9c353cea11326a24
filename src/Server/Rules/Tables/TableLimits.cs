namespace Casino.Server.Rules.Tables;

/// <summary>
/// A table's stake limits. Every stake is a whole multiple of <see cref="Unit"/>, which each game picks so
/// its pays come out in whole chips (2 for 3:2, 20 for a 0.95 pay).
/// </summary>
/// <param name="Minimum">Least chips on one bet.</param>
/// <param name="Maximum">Most chips on one bet (one spot, one hand's opening bet).</param>
/// <param name="RoundMaximum">Most chips one seat may stake on its bets in one round, before doubles and splits.</param>
/// <param name="Unit">Every stake is a multiple of this.</param>
public sealed record TableLimits(long Minimum, long Maximum, long RoundMaximum, long Unit)
{
    /// <summary>Throws when the limits contradict themselves; a table is configured once, so this is an operator's error.</summary>
    public void Validate()
    {
        if (Unit < 1 || Minimum < Unit || Minimum % Unit != 0 || Maximum < Minimum || Maximum % Unit != 0 || RoundMaximum < Maximum)
        {
            throw new ArgumentException($"Table limits {this} are inconsistent: need 1 <= unit <= minimum <= maximum <= round maximum, minimum and maximum multiples of the unit");
        }
    }

    /// <summary>Refusal of one bet's amount against these limits, or null when it fits.</summary>
    internal TableActionResult? Check(long amount)
    {
        if (amount < Minimum)
        {
            return TableActionResult.Refused(RefusalReason.BelowTableMinimum, $"The table minimum is {Minimum} chips");
        }

        if (amount > Maximum)
        {
            return TableActionResult.Refused(RefusalReason.AboveTableMaximum, $"The table maximum is {Maximum} chips a bet");
        }

        if (amount % Unit != 0)
        {
            return TableActionResult.Refused(RefusalReason.NotABetUnit, $"Bets go in steps of {Unit} chips");
        }

        return null;
    }
}
