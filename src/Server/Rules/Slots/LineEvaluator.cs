namespace Casino.Server.Rules.Slots;

/// <summary>
/// The pay of one payline, on symbol indices, without allocating: shared by spins, the exact return
/// and the benchmark so that all three judge a line the same way.
/// </summary>
internal static class LineEvaluator
{
    /// <summary>
    /// The line's pay in line bets (0 when it pays nothing), the symbol paid and the cells counted from the
    /// left. Only two readings can pay: the leading wilds on their own, and the first other symbol with the
    /// wilds around it; the higher pay wins, the longer run on a tie.
    /// </summary>
    public static long Evaluate(ReadOnlySpan<int> line, SymbolKind[] kinds, long[][] pays, int wild, out int symbol, out int count)
    {
        var n = line.Length;
        var wilds = 0;
        while (wilds < n && line[wilds] == wild)
        {
            wilds++;
        }

        var best = wilds > 0 ? pays[wild][wilds] : 0L;
        symbol = wild;
        count = wilds;
        if (wilds < n)
        {
            var first = line[wilds];
            if (kinds[first] == SymbolKind.Regular)
            {
                var run = wilds + 1;
                while (run < n && (line[run] == first || line[run] == wild))
                {
                    run++;
                }

                var pay = pays[first][run];
                if (pay > best || (pay == best && pay > 0 && run > count))
                {
                    best = pay;
                    symbol = first;
                    count = run;
                }
            }
        }

        if (best == 0)
        {
            symbol = -1;
            count = 0;
        }

        return best;
    }
}
