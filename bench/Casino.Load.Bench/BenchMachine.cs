using System.Security.Cryptography;
using Casino.Server.Slots;

namespace Casino.Load.Bench;

/// <summary>
/// A machine for the load run when the server has no machine files: the same answer shape and the
/// same ledger work as a real machine (a bet, a win about half the time), drawn from the
/// cryptographic source. The load is the server's, not the rules'.
/// </summary>
internal sealed class BenchMachine : ISlotGame
{
    public SlotMachineInfo Info { get; } = new("bench", "Bench", 5, 3, 20, [20, 100], 1, ["A", "B", "C", "W", "S"]);

    public bool IsBetLevel(long bet) => bet is 20 or 100;

    public SlotPlay Play(long bet, SlotFeature feature)
    {
        var stops = new int[5];
        for (var i = 0; i < stops.Length; i++)
        {
            stops[i] = RandomNumberGenerator.GetInt32(32);
        }

        var win = RandomNumberGenerator.GetInt32(100) < 45 ? bet * 2 : 0;
        return new SlotPlay
        {
            Bet = bet,
            IsFreeSpin = false,
            Stops = stops,
            Grid = [.. Enumerable.Range(0, 15).Select(i => stops[i % 5] % 5)],
            LineWins = win > 0 ? [new SlotLineWin(0, 0, 3, [0, 1, 2], win)] : [],
            FreeSpinsAwarded = 0,
            Feature = SlotFeature.None,
            TotalWin = win,
            BigWinTier = 0,
        };
    }
}
