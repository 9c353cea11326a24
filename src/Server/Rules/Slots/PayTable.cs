namespace Casino.Server.Rules.Slots;

/// <summary>A machine's line pays by symbol index, with the best regular pay per count for leading wilds.</summary>
internal sealed class PayTable
{
    public PayTable(SymbolKind[] kinds, long[][] pays, int wild)
    {
        Kinds = kinds;
        Pays = pays;
        Wild = wild;
        var counts = pays.Length > 0 ? pays[0].Length : 0;
        BestRegularPay = new long[counts];
        BestRegularSymbol = new int[counts];
        for (var n = 0; n < counts; n++)
        {
            BestRegularSymbol[n] = -1;
            for (var s = 0; s < kinds.Length; s++)
            {
                if (kinds[s] == SymbolKind.Regular && pays[s][n] > BestRegularPay[n])
                {
                    BestRegularPay[n] = pays[s][n];
                    BestRegularSymbol[n] = s;
                }
            }
        }
    }

    public SymbolKind[] Kinds { get; }

    /// <summary>[symbol][count]: pay in line bets.</summary>
    public long[][] Pays { get; }

    public int Wild { get; }

    /// <summary>[count]: the highest pay of a regular symbol for that many, which leading wilds may stand in for.</summary>
    public long[] BestRegularPay { get; }

    public int[] BestRegularSymbol { get; }
}
