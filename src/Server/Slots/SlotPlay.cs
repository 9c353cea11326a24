namespace Casino.Server.Slots;

/// <summary>Everything a spin decided, in the shape the answer carries it.</summary>
public sealed record SlotPlay
{
    public required long Bet { get; init; }

    public required bool IsFreeSpin { get; init; }

    /// <summary>Chips the spin takes: the bet, or 0 for a free spin.</summary>
    public long Cost => IsFreeSpin ? 0 : Bet;

    public required IReadOnlyList<int> Stops { get; init; }

    /// <summary>Symbol index per cell, row-major (row * reels + reel).</summary>
    public required IReadOnlyList<int> Grid { get; init; }

    public required IReadOnlyList<SlotLineWin> LineWins { get; init; }

    public SlotScatterWin? Scatter { get; init; }

    public required int FreeSpinsAwarded { get; init; }

    /// <summary>The feature after the spin.</summary>
    public required SlotFeature Feature { get; init; }

    public required long TotalWin { get; init; }

    /// <summary>0 none, 1 big (10x), 2 mega (25x), 3 epic (50x).</summary>
    public required int BigWinTier { get; init; }
}
