namespace Felt.Tests.Loop;

/// <summary>Services that live as long as one player: made once, gone with it, never carried into the next.</summary>
public sealed class PlayerServiceTests
{
    private class Service : IDisposable
    {
        private readonly List<string> _journal;

        public Service(List<string> journal) => _journal = journal;

        public bool IsDisposed { get; private set; }

        public void Dispose()
        {
            IsDisposed = true;
            _journal.Add(GetType().Name + " disposed");
        }
    }

    private sealed class First(List<string> journal) : Service(journal);

    private sealed class Second(List<string> journal) : Service(journal);

    /// <summary>Writes down, as its object is unloaded, whether the player's service is still there and alive.</summary>
    private sealed class Witness : Behaviour
    {
        public List<string> Journal { get; set; } = new();

        protected internal override void OnDestroy() =>
            Journal.Add(Player.Current!.TryGet<First>(out var first) && !first.IsDisposed ? "unloaded beside a live service" : "unloaded after the service");
    }

    [Fact]
    public void A_service_is_made_once_per_player_and_the_next_player_starts_without_it()
    {
        var journal = new List<string>();
        var made = 0;
        First Make()
        {
            made++;
            return new First(journal);
        }

        using (var player = Player.CreateHeadless())
        {
            var service = player.GetOrAdd(Make);
            Assert.Same(service, player.GetOrAdd(Make));
            Assert.True(player.TryGet<First>(out var found));
            Assert.Same(service, found);
        }

        using var next = Player.CreateHeadless();
        Assert.False(next.TryGet<First>(out _));
        next.GetOrAdd(Make);
        Assert.Equal(2, made);
    }

    [Fact]
    public void Services_are_disposed_after_the_scenes_are_unloaded_the_last_made_first_and_none_is_made_after()
    {
        var journal = new List<string>();
        var player = Player.CreateHeadless();
        player.GetOrAdd(() => new First(journal));
        player.GetOrAdd(() => new Second(journal));
        var holder = new SceneObject("Holder");
        holder.AddComponent<Witness>().Journal = journal;
        player.Step();

        player.Dispose();

        Assert.Equal(["unloaded beside a live service", "Second disposed", "First disposed"], journal);
        Assert.False(player.TryGet<First>(out _));
        Assert.Throws<ObjectDisposedException>(() => player.GetOrAdd(() => new First(journal)));
    }

    [Fact]
    public void Services_are_told_apart_by_their_exact_type()
    {
        var journal = new List<string>();
        using var player = Player.CreateHeadless();
        var first = player.GetOrAdd<Service>(() => new First(journal));
        var second = player.GetOrAdd(() => new Second(journal));

        Assert.NotSame(first, second);
        Assert.Same(first, player.GetOrAdd<Service>(() => new Second(journal)));
        Assert.False(player.TryGet<First>(out _));
    }

    [Fact]
    public void A_service_that_asks_for_itself_while_it_is_made_is_refused()
    {
        var journal = new List<string>();
        using var player = Player.CreateHeadless();
        var error = Assert.Throws<InvalidOperationException>(() => player.GetOrAdd(() =>
        {
            player.GetOrAdd(() => new First(journal));
            return new First(journal);
        }));

        Assert.Contains("must not use itself while it is being made", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Another_thread_finds_the_service_the_player_made()
    {
        using var player = Player.CreateHeadless();
        var service = player.GetOrAdd(() => new First([]));
        object? seen = null;
        var reader = new Thread(() => seen = player.TryGet<First>(out var found) ? found : null);
        reader.Start();
        reader.Join();
        Assert.Same(service, seen);
    }
}
