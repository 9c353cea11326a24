namespace Casino.Server.Rules.Slots;

/// <summary>
/// Everything one spin decided. All of it follows from <see cref="Stops"/> (with the bet and the free-spin
/// state before the spin), so the server can replay and verify a spin from what it stored.
/// </summary>
public sealed record SpinResult
{
    public required string MachineId { get; init; }

    /// <summary>The bet the spin played at: the chosen level, or the feature's bet for a free spin.</summary>
    public required long Bet { get; init; }

    /// <summary>True when the spin came out of a free-spin feature.</summary>
    public required bool IsFreeSpin { get; init; }

    /// <summary>Chips the spin costs the player: the bet, or 0 for a free spin.</summary>
    public long Cost => IsFreeSpin ? 0 : Bet;

    /// <summary>Per reel, the strip index shown in the top row (the free-spin strips for a free spin).</summary>
    public required IReadOnlyList<int> Stops { get; init; }

    /// <summary>Symbol ids, indexed [reel][row], row 0 at the top.</summary>
    public required IReadOnlyList<IReadOnlyList<string>> Grid { get; init; }

    /// <summary>Every paying line, in payline order.</summary>
    public required IReadOnlyList<LineWin> LineWins { get; init; }

    /// <summary>The scatter's pay and award, or null when too few scatters landed.</summary>
    public required ScatterWin? ScatterWin { get; init; }

    /// <summary>The multiplier applied to this spin's wins: the feature's for a free spin, else 1.</summary>
    public required int Multiplier { get; init; }

    /// <summary>Free spins this spin awarded (a trigger, or a retrigger inside the feature).</summary>
    public required int FreeSpinsAwarded { get; init; }

    /// <summary>
    /// The feature after this spin, to keep for the next one. After the last free spin it still carries the
    /// feature's totals (with nothing remaining) so the answer can show them; outside any feature it is
    /// <see cref="FreeSpinState.None"/>.
    /// </summary>
    public required FreeSpinState FreeSpins { get; init; }

    /// <summary>Chips won by this spin: its line wins and scatter win.</summary>
    public required long TotalWin { get; init; }

    public required BigWinTier BigWin { get; init; }
}
