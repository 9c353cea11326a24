using Casino.Server.Slots;

namespace Casino.Server.Tests.Casino;

/// <summary>
/// A machine whose spins pay what the test lists, in turn (the machine rules are tested on their
/// own): a win of N times the bet, and a scatter with free spins when the entry asks for them.
/// </summary>
public sealed class ScriptedSlotGame(string id, params (long TimesBet, int FreeSpins)[] outcomes) : ISlotGame
{
    private int _next;

    public SlotMachineInfo Info { get; private set; } = new(id, "Test " + id, 5, 3, 20, [20, 100, 1000], 1, ["A", "B", "W", "S"]);

    /// <summary>The level the machine opens at.</summary>
    public int MinLevel
    {
        get => Info.MinLevel;
        init => Info = Info with { MinLevel = value };
    }

    public int Spins => Volatile.Read(ref _next);

    public bool IsBetLevel(long bet) => Info.BetLevels.Contains(bet);

    public SlotPlay Play(long bet, SlotFeature feature)
    {
        var (timesBet, freeSpins) = outcomes.Length == 0 ? (0, 0) : outcomes[(Interlocked.Increment(ref _next) - 1) % outcomes.Length];
        var free = feature.IsActive;
        var playBet = free ? feature.Bet : bet;
        var multiplier = free ? feature.Multiplier : 1;
        var win = playBet * timesBet * multiplier;
        var after = free
            ? feature with { Remaining = feature.Remaining - 1 + freeSpins, FeatureWin = feature.FeatureWin + win, TotalAwarded = feature.TotalAwarded + freeSpins }
            : freeSpins > 0 ? new SlotFeature(playBet, freeSpins, 3, freeSpins, 0) : SlotFeature.None;
        return new SlotPlay
        {
            Bet = playBet,
            IsFreeSpin = free,
            Stops = [1, 2, 3, 4, 5],
            Grid = [.. Enumerable.Repeat(0, 15)],
            LineWins = win > 0 ? [new SlotLineWin(0, 0, 3, [0, 1, 2], win)] : [],
            Scatter = freeSpins > 0 ? new SlotScatterWin(3, 3, [3, 4, 5], 0, freeSpins) : null,
            FreeSpinsAwarded = freeSpins,
            Feature = after.IsActive ? after : SlotFeature.None,
            TotalWin = win,
            BigWinTier = timesBet >= 50 ? 3 : timesBet >= 25 ? 2 : timesBet >= 10 ? 1 : 0,
        };
    }
}
