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
    private const int Spins = 30;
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
        game.StepUntil(() => game.FindTile("Lucky Sevens") is { } t && game.Text("Lobby", t + "/Badge/Label") == "DOWNLOAD", "the tile's download badge");
        game.Click("Lobby", game.FindTile("Lucky Sevens")!);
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

    /// <summary>Every object in the loaded scenes, active or not; the tweens running; the particles alive in every system.</summary>
    private static (int Objects, int Tweens, int Particles) Census() => (
        Felt.Object.FindObjectsOfType<Transform>(includeInactive: true).Length,
        Tweens.ActiveCount,
        Felt.Object.FindObjectsOfType<ParticleSystem>(includeInactive: true).Sum(p => p.particleCount));

    /// <summary>A seed whose spins at the first bet bring exactly two big wins, after the first two spins, and the spins (1-based) they fall on.</summary>
    private static (ulong Seed, List<int> BigWins) SeedWithTwoBigWins()
    {
        var seed = SeededSpins.Seed(Spins, spins => SeededSpins.BigWins(spins) is [> 2, _]);
        return (seed, SeededSpins.BigWins(SeededSpins.Play(seed, Spins)));
    }
}
