namespace Casino.Server.Rules.Slots;

/// <summary>
/// A machine's exact return to player, by where it comes from. Returns are percentages of the bet of a
/// paid spin, the feature's counted on the spin that triggered it.
/// </summary>
public sealed record RtpBreakdown
{
    /// <summary>Paid by line wins of paid spins.</summary>
    public required double LineReturn { get; init; }

    /// <summary>Paid by scatter wins of paid spins.</summary>
    public required double ScatterReturn { get; init; }

    /// <summary>Paid by the free spins a paid spin triggers, retriggers included.</summary>
    public required double FreeSpinReturn { get; init; }

    public double Total => LineReturn + ScatterReturn + FreeSpinReturn;

    /// <summary>Chance that a paid spin starts the feature.</summary>
    public required double TriggerProbability { get; init; }

    /// <summary>Free spins one feature plays on average, retriggers included.</summary>
    public required double FreeSpinsPerFeature { get; init; }

    /// <summary>Free spins one free spin awards on average (0 without retriggers).</summary>
    public required double RetriggerRate { get; init; }

    /// <summary>Mean win of one free spin, multiplier included, in bets.</summary>
    public required double FreeSpinMeanWin { get; init; }
}
