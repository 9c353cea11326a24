namespace Casino.Server.Rules.Slots;

/// <summary>
/// One slot machine's rules, read from its data (<see cref="SlotMachineLoader"/>). Immutable and safe to
/// share between threads; a spin touches only its random source and what it returns.
/// </summary>
public sealed class SlotMachine
{
    private readonly Dictionary<string, int> _symbolIndex;

    internal SlotMachine(
        string id,
        string name,
        int rows,
        SlotSymbol[] symbols,
        int[][] baseStrips,
        int[][] freeStrips,
        int[][] paylines,
        long[][] linePays,
        long[] scatterPays,
        int[] scatterAwards,
        int freeSpinMultiplier,
        bool retriggers,
        long[] betLevels,
        double designedRtp)
    {
        Id = id;
        Name = name;
        Rows = rows;
        SymbolTable = symbols;
        BaseStrips = baseStrips;
        FreeStrips = freeStrips;
        LinesTable = paylines;
        LinePays = linePays;
        ScatterPays = scatterPays;
        ScatterAwards = scatterAwards;
        FreeSpinMultiplier = freeSpinMultiplier;
        Retriggers = retriggers;
        BetLevelTable = betLevels;
        DesignedRtp = designedRtp;
        Kinds = symbols.Select(s => s.Kind).ToArray();
        Wild = Array.FindIndex(symbols, s => s.Kind == SymbolKind.Wild);
        Lines = new PayTable(Kinds, linePays, Wild);
        Scatter = Array.FindIndex(symbols, s => s.Kind == SymbolKind.Scatter);
        _symbolIndex = symbols.Select((s, i) => (s.Id, i)).ToDictionary(p => p.Id, p => p.i, StringComparer.Ordinal);
    }

    public string Id { get; }

    public string Name { get; }

    public int ReelCount => BaseStrips.Length;

    public int Rows { get; }

    public IReadOnlyList<SlotSymbol> Symbols => SymbolTable;

    /// <summary>Base-game strips as symbol ids, one list per reel.</summary>
    public IReadOnlyList<IReadOnlyList<string>> Strips => ToIds(BaseStrips);

    /// <summary>Strips of the free spins: their own when the data gives them, else the base strips.</summary>
    public IReadOnlyList<IReadOnlyList<string>> FreeSpinStrips => ToIds(FreeStrips);

    /// <summary>Per payline, the row it crosses on each reel.</summary>
    public IReadOnlyList<IReadOnlyList<int>> Paylines => LinesTable;

    /// <summary>The total bets a player may choose, ascending; each a whole number of chips per line.</summary>
    public IReadOnlyList<long> BetLevels => BetLevelTable;

    /// <summary>The return to player the machine was built for, in percent.</summary>
    public double DesignedRtp { get; }

    /// <summary>The multiplier on free-spin wins (1 when the machine has none).</summary>
    public int FreeSpinMultiplier { get; }

    /// <summary>Whether scatters landing during free spins award more.</summary>
    public bool Retriggers { get; }

    public bool HasFreeSpins => ScatterAwards.Any(a => a > 0);

    internal SlotSymbol[] SymbolTable { get; }

    internal SymbolKind[] Kinds { get; }

    internal int[][] BaseStrips { get; }

    internal int[][] FreeStrips { get; }

    internal int[][] LinesTable { get; }

    /// <summary>[symbol][count]: pay in line bets.</summary>
    internal long[][] LinePays { get; }

    /// <summary>[count]: pay in total bets.</summary>
    internal long[] ScatterPays { get; }

    /// <summary>[count]: free spins awarded.</summary>
    internal int[] ScatterAwards { get; }

    internal long[] BetLevelTable { get; }

    internal PayTable Lines { get; }

    internal int Wild { get; }

    internal int Scatter { get; }

    public bool IsBetLevel(long bet) => Array.BinarySearch(BetLevelTable, bet) >= 0;

    /// <summary>The line pay of <paramref name="count"/> <paramref name="symbol"/>s from the left, in line bets.</summary>
    public long LinePay(string symbol, int count) =>
        _symbolIndex.TryGetValue(symbol, out var s) && count >= 0 && count < LinePays[s].Length ? LinePays[s][count] : 0;

    /// <summary>The scatter pay of <paramref name="count"/> scatters anywhere, in total bets.</summary>
    public long ScatterPay(int count) => count >= 0 && count < ScatterPays.Length ? ScatterPays[count] : 0;

    /// <summary>The free spins <paramref name="count"/> scatters award.</summary>
    public int FreeSpinsFor(int count) => count >= 0 && count < ScatterAwards.Length ? ScatterAwards[count] : 0;

    /// <summary>
    /// Spins: draws one stop per reel from <paramref name="random"/> and evaluates them (<see cref="SpinAt"/>).
    /// While <paramref name="freeSpins"/> is active the spin is free, on the free-spin strips, at the feature's bet.
    /// </summary>
    public SpinResult Spin(ISlotRandom random, long bet, FreeSpinState? freeSpins = null)
    {
        ArgumentNullException.ThrowIfNull(random);
        return SpinAt(DrawStops(random, freeSpins?.IsActive == true), bet, freeSpins);
    }

    /// <summary>One uniformly drawn stop per reel, on the free-spin strips when <paramref name="freeSpin"/>.</summary>
    public int[] DrawStops(ISlotRandom random, bool freeSpin)
    {
        ArgumentNullException.ThrowIfNull(random);
        var strips = freeSpin ? FreeStrips : BaseStrips;
        var stops = new int[strips.Length];
        for (var r = 0; r < strips.Length; r++)
        {
            stops[r] = random.NextInt(strips[r].Length);
        }

        return stops;
    }

    /// <summary>
    /// Evaluates given stops: the replay of a stored spin, a forced outcome, a test. <paramref name="bet"/> must
    /// be a bet level; during a feature it must equal the feature's bet (which stays playable even if the
    /// levels changed since the feature was won).
    /// </summary>
    /// <exception cref="ArgumentException">Wrong stop count, a stop off its strip, a bet that is no level or not the feature's.</exception>
    public SpinResult SpinAt(IReadOnlyList<int> stops, long bet, FreeSpinState? freeSpins = null) =>
        SpinEvaluation.Run(this, stops, bet, freeSpins ?? FreeSpinState.None);

    /// <summary>
    /// Looks for stops whose spin satisfies <paramref name="wanted"/> (a forced big win, a feature trigger),
    /// trying up to <paramref name="attempts"/> random draws; null when none matched.
    /// </summary>
    public int[]? FindStops(ISlotRandom random, long bet, Func<SpinResult, bool> wanted, int attempts = 1_000_000, FreeSpinState? freeSpins = null)
    {
        ArgumentNullException.ThrowIfNull(wanted);
        for (var i = 0; i < attempts; i++)
        {
            var stops = DrawStops(random, freeSpins?.IsActive == true);
            if (wanted(SpinAt(stops, bet, freeSpins)))
            {
                return stops;
            }
        }

        return null;
    }

    private IReadOnlyList<IReadOnlyList<string>> ToIds(int[][] strips) =>
        strips.Select(strip => (IReadOnlyList<string>)strip.Select(s => SymbolTable[s].Id).ToArray()).ToArray();
}
