using System.Diagnostics;

namespace Rooms.Bench;

/// <summary>Connects and logs in N clients, then lets each keep one request in flight, its
/// events processed as they come on the pool thread that received them, where the bare clients
/// run too. (Driver threads woken for every answer measured their own hand-overs: about one
/// thread switch per request on each side.)</summary>
internal static class LoadRun
{
    public static async Task<LoadResult> RunAsync(ServerProcess server, int n, TimeSpan duration)
    {
        var (_, idleRss, _) = await server.MemoryAsync();
        var clients = new List<BenchClient>(n);
        for (var i = 0; i < n; i++)
        {
            clients.Add(new BenchClient(i));
        }

        // Connect in waves so the listen backlog is not overrun by thousands of SYNs at once.
        for (var start = 0; start < n; start += 250)
        {
            foreach (var c in clients.Skip(start).Take(250))
            {
                c.Start(server.Port);
            }

            PumpUntil(clients, () => clients.Take(start + 250).All(c => c.Ready || c.Failed), TimeSpan.FromSeconds(60));
        }
        var failed = clients.Count(c => c.Failed);
        if (failed > 0)
        {
            throw new InvalidOperationException($"{failed} of {n} clients could not connect and log in: {clients.First(c => c.Failed).Error}");
        }

        foreach (var c in clients)
        {
            c.Run();
        }

        await Task.Delay(TimeSpan.FromSeconds(1));
        clients.ForEach(c => c.Recording = true);
        var cpuEnd = await CpuWindow.StartAsync(server);
        var clock = Stopwatch.StartNew();
        await Task.Delay(duration);
        clients.ForEach(c => c.Recording = false);
        var cpu = await cpuEnd();
        var (heap, rss, _) = await server.MemoryAsync();
        var elapsed = clock.Elapsed;
        clients.ForEach(c => c.Stop());

        // Each client says goodbye from the pass that handles its last answer, on its own thread.
        var patience = Stopwatch.StartNew();
        while (clients.Any(c => c.Client.IsConnected))
        {
            if (patience.Elapsed > TimeSpan.FromSeconds(30))
            {
                throw new TimeoutException("Gave up waiting for the clients to close.");
            }

            await Task.Delay(10);
        }

        return LoadResult.From(clients.SelectMany(c => c.Samples), elapsed, heap, rss, idleRss, cpu);
    }

    private static void PumpUntil(List<BenchClient> clients, Func<bool> done, TimeSpan patience)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > patience)
            {
                throw new TimeoutException($"Gave up after {patience.TotalSeconds} s.");
            }

            foreach (var c in clients)
            {
                c.Client.ProcessEvents();
            }

            Thread.Sleep(1);
        }
    }
}
