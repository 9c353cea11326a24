using Casino.Server.Rules.Slots;

namespace Game.Tests;

/// <summary>
/// What a casino server seeded with a given number plays at Lucky Sevens: the machine's rules on the
/// same seeded source, so a test can pick a seed for the spins it wants before it plays them.
/// </summary>
internal static class SeededSpins
{
    /// <summary>The machine's first bet level, the one a new player starts at.</summary>
    public const int Bet = 20;

    private static readonly SlotMachine Lucky = SlotMachineCatalog.LoadFolder(Path.Combine(AppContext.BaseDirectory, SlotMachineCatalog.FolderName))["lucky_sevens"];

    /// <summary>The first <paramref name="count"/> spins at <see cref="Bet"/>, free spins included.</summary>
    public static List<SpinResult> Play(ulong seed, int count)
    {
        var random = new SeededSlotRandom(seed);
        var state = FreeSpinState.None;
        var spins = new List<SpinResult>();
        for (var spin = 1; spin <= count; spin++)
        {
            var result = Lucky.Spin(random, Bet, state);
            state = result.FreeSpins;
            spins.Add(result);
        }

        return spins;
    }

    /// <summary>The first seed whose first <paramref name="count"/> spins are <paramref name="wanted"/>.</summary>
    public static ulong Seed(int count, Func<List<SpinResult>, bool> wanted)
    {
        for (ulong seed = 1; seed < 100_000; seed++)
        {
            if (wanted(Play(seed, count)))
            {
                return seed;
            }
        }

        throw new InvalidOperationException("No seed gives the spins wanted.");
    }

    /// <summary>The 1-based numbers of the big wins among <paramref name="spins"/>.</summary>
    public static List<int> BigWins(List<SpinResult> spins) =>
        [.. spins.Select((r, i) => (r, Spin: i + 1)).Where(x => x.r.BigWin != BigWinTier.None).Select(x => x.Spin)];
}
