using Casino.Server.Rules.Slots;
using Felt;
using Felt.Tweening;
using Felt.UI;

namespace Game.Tests;

/// <summary>
/// A session at a machine leaves nothing behind spin after spin: the scene's objects, the running
/// tweens and the live particles after every spin are those after the first, but for what the first
/// big win's show makes once and keeps (its skeleton); a second big win reuses them.
/// </summary>
public sealed class LongSessionTests : IDisposable
{
    private const int Bet = 20;
    private const int Spins = 30;
    private static readonly SlotMachine Lucky = SlotMachineCatalog.LoadFolder(Path.Combine(AppContext.BaseDirectory, SlotMachineCatalog.FolderName))["lucky_sevens"];
    private readonly string _root = Directory.CreateTempSubdirectory("casino-session-").FullName;

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void Spins_with_two_big_wins_leave_no_more_objects_tweens_or_particles_than_the_first_show_kept()
    {
        var (seed, bigWins) = SeedWithTwoBigWins();
        using var content = new PublishedContent(_root);
        using var game = new PackagedGame(Path.Combine(_root, "data"), content, seed);
        game.WaitForWindow("LoginScene");
        game.Click("LoginScene", "GuestButton");
        game.WaitForWindow("Lobby");
        game.StepUntil(() => LuckySevens(game) is { } t && game.Text("Lobby", t + "/Badge/Label") == "DOWNLOAD", "the tile's download badge");
        game.Click("Lobby", LuckySevens(game)!);
        game.WaitForWindow("SlotMachine");
        game.StepUntil(() => game.Count("[SlotMachine] joined") == 1 && game.Text("SlotMachine", "Status") == "", "joining the machine");

        var counts = new List<(int Objects, int Tweens, int Particles)>();
        for (var spin = 1; spin <= Spins; spin++)
        {
            game.Click("SlotMachine", "Controls/SpinButton");
            game.StepUntil(() => game.Count("[SlotMachine] spin:") == spin, $"the answer of spin {spin}");
            // A big win's show closes by itself after 4.5 s; a spin is counted once the machine is idle again.
            game.StepUntil(() => game.Text("SlotMachine", "Controls/SpinButton/Label") != "…" && !game.Node("SlotMachine", "BigWin").sceneObject.activeSelf, $"spin {spin} shown", 6000);
            game.Player.RunFrames(2);
            counts.Add(Census());
        }

        Assert.Equal(2, game.Count("[SlotMachine] BIG WIN") + game.Count("[SlotMachine] MEGA WIN") + game.Count("[SlotMachine] EPIC WIN"));
        var first = counts[0];
        var kept = counts[bigWins[0] - 1];
        Assert.True(kept.Objects > first.Objects, "the first big win's skeleton stays for the next one");
        Assert.All(counts.Take(bigWins[0] - 1), c => Assert.Equal(first, c));
        Assert.All(counts.Skip(bigWins[0] - 1), c => Assert.Equal(kept, c));
        Assert.Equal(0, kept.Tweens);
        Assert.Equal(0, kept.Particles);
        Assert.Empty(game.Errors);
    }

    private static string? LuckySevens(PackagedGame game) => Enumerable.Range(1, 6).Select(i => "Tiles/Tile" + i)
        .FirstOrDefault(path => game.Node("Lobby", path).sceneObject.activeSelf && game.Text("Lobby", path + "/Face/Title") == "Lucky Sevens");

    /// <summary>Every object in the loaded scenes, active or not; the tweens running; the particles alive in every system.</summary>
    private static (int Objects, int Tweens, int Particles) Census() => (
        Felt.Object.FindObjectsOfType<Transform>(includeInactive: true).Length,
        Tweens.ActiveCount,
        Felt.Object.FindObjectsOfType<ParticleSystem>(includeInactive: true).Sum(p => p.particleCount));

    /// <summary>A seed whose spins at the first bet bring exactly two big wins, after the first two spins, and the spins (1-based) they fall on.</summary>
    private static (ulong Seed, List<int> BigWins) SeedWithTwoBigWins()
    {
        for (ulong seed = 1; seed < 100_000; seed++)
        {
            var wins = Play(seed).Select((r, i) => (r, Spin: i + 1)).Where(x => x.r.BigWin != BigWinTier.None).Select(x => x.Spin).ToList();
            if (wins.Count == 2 && wins[0] > 2)
            {
                return (seed, wins);
            }
        }

        throw new InvalidOperationException("No seed gives two big wins.");
    }

    /// <summary>The first spins at the first bet, free spins included, as the seeded server plays them.</summary>
    private static List<SpinResult> Play(ulong seed)
    {
        var random = new SeededSlotRandom(seed);
        var state = FreeSpinState.None;
        var spins = new List<SpinResult>();
        for (var spin = 1; spin <= Spins; spin++)
        {
            var result = Lucky.Spin(random, Bet, state);
            state = result.FreeSpins;
            spins.Add(result);
        }

        return spins;
    }
}
