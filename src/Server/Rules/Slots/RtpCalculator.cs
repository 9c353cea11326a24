namespace Casino.Server.Rules.Slots;

/// <summary>
/// The exact return of a machine from its strips, without sampling. Stops are independent and uniform,
/// so the cell a payline crosses on a reel shows each strip position equally often whatever its row: a
/// line's mean pay is a sum over symbol tuples weighted by strip counts. The scatter's count is a
/// convolution of each reel's window counts. The feature is a geometric series: each free spin adds on
/// average r more spins, so a trigger of n spins plays n / (1 - r).
/// </summary>
public static class RtpCalculator
{
    public static RtpBreakdown Compute(SlotMachine machine)
    {
        ArgumentNullException.ThrowIfNull(machine);
        var lineBase = LineMean(machine, machine.BaseStrips);
        var scatterBase = ScatterDistribution(machine, machine.BaseStrips);
        var scatterPayBase = Mean(scatterBase, machine.ScatterPays);
        var awardBase = Mean(scatterBase, machine.ScatterAwards.Select(a => (long)a).ToArray());
        var trigger = Mean(scatterBase, machine.ScatterAwards.Select(a => a > 0 ? 1L : 0L).ToArray());
        double freeMean = 0;
        double again = 0;
        if (machine.HasFreeSpins)
        {
            var scatterFree = ScatterDistribution(machine, machine.FreeStrips);
            freeMean = machine.FreeSpinMultiplier * (LineMean(machine, machine.FreeStrips) + Mean(scatterFree, machine.ScatterPays));
            again = machine.Retriggers ? Mean(scatterFree, machine.ScatterAwards.Select(a => (long)a).ToArray()) : 0;
        }

        var spinsPerTrigger = awardBase / (1 - again);
        return new RtpBreakdown
        {
            LineReturn = 100 * lineBase,
            ScatterReturn = 100 * scatterPayBase,
            FreeSpinReturn = 100 * spinsPerTrigger * freeMean,
            TriggerProbability = trigger,
            FreeSpinsPerFeature = trigger > 0 ? spinsPerTrigger / trigger : 0,
            RetriggerRate = again,
            FreeSpinMeanWin = freeMean,
        };
    }

    /// <summary>Free spins one free spin awards on average; at 1 or above the feature never ends.</summary>
    public static double RetriggerRate(SlotMachine machine)
    {
        ArgumentNullException.ThrowIfNull(machine);
        return Mean(ScatterDistribution(machine, machine.FreeStrips), machine.ScatterAwards.Select(a => (long)a).ToArray());
    }

    /// <summary>Mean pay of one payline, in line bets; the same for every payline, and so the lines' return in total bets.</summary>
    internal static double LineMean(SlotMachine machine, int[][] strips)
    {
        var reels = strips.Length;
        var counts = new long[reels][];
        for (var r = 0; r < reels; r++)
        {
            counts[r] = new long[machine.SymbolTable.Length];
            foreach (var s in strips[r])
            {
                counts[r][s]++;
            }
        }

        var tuple = new int[reels];
        Int128 sum = 0;
        Walk(0, 1);
        return (double)sum / Combinations(strips);

        void Walk(int reel, long weight)
        {
            if (reel == reels)
            {
                sum += (Int128)weight * LineEvaluator.Evaluate(tuple, machine.Lines, out _, out _);
                return;
            }

            for (var s = 0; s < counts[reel].Length; s++)
            {
                if (counts[reel][s] > 0)
                {
                    tuple[reel] = s;
                    Walk(reel + 1, weight * counts[reel][s]);
                }
            }
        }
    }

    /// <summary>Stop combinations per scatter count in the grid (exact integers).</summary>
    internal static Int128[] ScatterDistribution(SlotMachine machine, int[][] strips)
    {
        var rows = machine.Rows;
        var cells = strips.Length * rows;
        var total = new Int128[cells + 1];
        total[0] = 1;
        foreach (var strip in strips)
        {
            var window = new long[rows + 1];
            for (var stop = 0; stop < strip.Length; stop++)
            {
                var n = 0;
                for (var row = 0; row < rows; row++)
                {
                    if (strip[(stop + row) % strip.Length] == machine.Scatter)
                    {
                        n++;
                    }
                }

                window[n]++;
            }

            var next = new Int128[cells + 1];
            for (var have = 0; have <= cells; have++)
            {
                if (total[have] == 0)
                {
                    continue;
                }

                for (var add = 0; add <= rows && have + add <= cells; add++)
                {
                    next[have + add] += total[have] * window[add];
                }
            }

            total = next;
        }

        return total;
    }

    private static double Mean(Int128[] weights, long[] values)
    {
        Int128 sum = 0;
        Int128 all = 0;
        for (var c = 0; c < weights.Length; c++)
        {
            sum += weights[c] * values[c];
            all += weights[c];
        }

        return (double)sum / (double)all;
    }

    private static double Combinations(int[][] strips)
    {
        Int128 n = 1;
        foreach (var strip in strips)
        {
            n *= strip.Length;
        }

        return (double)n;
    }
}
