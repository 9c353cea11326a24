using System.Security.Cryptography;
using Casino.Server.Rules.Slots;

namespace Casino.Server.Slots.Rules;

/// <summary>A machine of the slot rules, played with the operating system's cryptographic random source, or a seeded one for tests.</summary>
public sealed class RulesSlotGame : ISlotGame
{
    private readonly SlotMachine _machine;
    private readonly Dictionary<string, int> _symbolIndex;
    private readonly ISlotRandom _random;

    // Players' grains spin at once; a seeded source is not thread-safe, and its order is what makes it repeatable.
    private readonly Lock _gate = new();

    public RulesSlotGame(SlotMachine machine, int minLevel, ISlotRandom? random = null)
    {
        _machine = machine;
        _random = random ?? CryptoSlotRandom.Shared;
        _symbolIndex = machine.Symbols.Select((s, i) => (s.Id, i)).ToDictionary(p => p.Id, p => p.i, StringComparer.Ordinal);
        Info = new SlotMachineInfo(
            machine.Id,
            machine.Name,
            machine.ReelCount,
            machine.Rows,
            machine.Paylines.Count,
            machine.BetLevels,
            Math.Max(1, minLevel),
            [.. machine.Symbols.Select(s => s.Id)]);
    }

    public SlotMachineInfo Info { get; }

    public bool IsBetLevel(long bet) => _machine.IsBetLevel(bet);

    public SlotPlay Play(long bet, SlotFeature feature)
    {
        var state = feature.IsActive
            ? new FreeSpinState(feature.Bet, feature.Remaining, feature.Multiplier, feature.TotalAwarded, feature.FeatureWin)
            : FreeSpinState.None;
        SpinResult result;
        lock (_gate)
        {
            result = _machine.Spin(_random, feature.IsActive ? feature.Bet : bet, state);
        }

        var reels = _machine.ReelCount;
        var grid = new int[reels * _machine.Rows];
        for (var reel = 0; reel < reels; reel++)
        {
            for (var row = 0; row < _machine.Rows; row++)
            {
                grid[(row * reels) + reel] = _symbolIndex[result.Grid[reel][row]];
            }
        }

        int Cell(SlotCell c) => (c.Row * reels) + c.Reel;
        var after = result.FreeSpins;
        return new SlotPlay
        {
            Bet = result.Bet,
            IsFreeSpin = result.IsFreeSpin,
            Stops = result.Stops,
            Grid = grid,
            LineWins = [.. result.LineWins.Select(w => new SlotLineWin(w.LineIndex, _symbolIndex[w.Symbol], w.Count, [.. w.Positions.Select(Cell)], w.Amount))],
            Scatter = result.ScatterWin is { } s
                ? new SlotScatterWin(_symbolIndex[s.Symbol], s.Count, [.. s.Positions.Select(Cell)], s.Amount, s.FreeSpinsAwarded)
                : null,
            FreeSpinsAwarded = result.FreeSpinsAwarded,
            Feature = after.IsActive ? new SlotFeature(after.Bet, after.Remaining, after.Multiplier, after.TotalAwarded, after.FeatureWin) : SlotFeature.None,
            TotalWin = result.TotalWin,
            BigWinTier = (int)result.BigWin,
        };
    }
}
