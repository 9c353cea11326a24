using System.Diagnostics;
using Casino.Server.Rules.Slots;

/// <summary>Paid spins played out with their features, timed, with the allocation of this thread counted.</summary>
internal sealed record SpinRun(long Evaluations, double Seconds, double BytesPerSpin, double Rtp, double StandardError, double HitRate, double MaxWin)
{
    public static SpinRun Play(SlotMachine machine, ISlotRandom random, int spins)
    {
        var bet = machine.BetLevels[0];
        for (var i = 0; i < 10_000; i++)
        {
            machine.Spin(random, bet);
        }

        long evaluations = 0;
        long hits = 0;
        double sum = 0;
        double squares = 0;
        double max = 0;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < spins; i++)
        {
            var result = machine.Spin(random, bet);
            evaluations++;
            var won = result.TotalWin;
            var state = result.FreeSpins;
            while (state.IsActive)
            {
                var free = machine.Spin(random, bet, state);
                evaluations++;
                won += free.TotalWin;
                state = free.FreeSpins;
            }

            var x = (double)won / bet;
            sum += x;
            squares += x * x;
            max = Math.Max(max, x);
            hits += won > 0 ? 1 : 0;
        }

        clock.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        var mean = sum / spins;
        var variance = (squares / spins) - (mean * mean);
        return new SpinRun(
            evaluations,
            clock.Elapsed.TotalSeconds,
            (double)allocated / evaluations,
            100 * mean,
            100 * Math.Sqrt(variance / spins),
            (double)hits / spins,
            max);
    }
}
