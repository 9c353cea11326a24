namespace Casino.Server.Rules.Slots;

/// <summary>
/// The pay of one payline, on symbol indices, without allocating: shared by spins, the exact return
/// and the benchmark so that all three judge a line the same way.
/// </summary>
internal static class LineEvaluator
{
    /// <summary>
    /// The line's pay in line bets (0 when it pays nothing), the symbol paid and the cells counted from the
    /// left. Three readings can pay: the leading wilds as wilds; the leading wilds standing in for the best
    /// paying regular symbol of that count; the first other symbol with the wilds around it. The highest pay
    /// wins; on a tie the wild's own reading first, then the longer run.
    /// </summary>
    public static long Evaluate(ReadOnlySpan<int> line, PayTable table, out int symbol, out int count)
    {
        var n = line.Length;
        var wild = table.Wild;
        var wilds = 0;
        while (wilds < n && line[wilds] == wild)
        {
            wilds++;
        }

        var best = 0L;
        symbol = -1;
        count = 0;
        if (wilds > 0)
        {
            best = table.Pays[wild][wilds];
            symbol = wild;
            count = wilds;
            if (table.BestRegularPay[wilds] > best)
            {
                best = table.BestRegularPay[wilds];
                symbol = table.BestRegularSymbol[wilds];
            }
        }

        if (wilds < n)
        {
            var first = line[wilds];
            if (table.Kinds[first] == SymbolKind.Regular)
            {
                var run = wilds + 1;
                while (run < n && (line[run] == first || line[run] == wild))
                {
                    run++;
                }

                var pay = table.Pays[first][run];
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
