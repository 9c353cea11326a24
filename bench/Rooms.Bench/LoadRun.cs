using System.Diagnostics;

namespace Rooms.Bench;

/// <summary>Connects and logs in N clients, then lets each keep one request in flight. A few
/// driver threads own the clients and call ProcessEvents on them in turn, as a frame loop would.</summary>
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

        // Each driver owns a share of the clients and sleeps until one of them has something
        // queued, so idle clients cost nothing and the figures measure the server, not spinning.
        var drivers = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);
        using var stop = new CancellationTokenSource();
        var measuring = 0;
        var wakeups = Enumerable.Range(0, drivers).Select(_ => new SemaphoreSlim(0)).ToArray();
        var ready = Enumerable.Range(0, drivers).Select(_ => new System.Collections.Concurrent.ConcurrentQueue<BenchClient>()).ToArray();
        foreach (var c in clients)
        {
            var d = c.Index % drivers;
            c.Client.Queued = () =>
            {
                ready[d].Enqueue(c);
                wakeups[d].Release();
            };
        }
        var threads = Enumerable.Range(0, drivers).Select(d => new Thread(() =>
        {
            foreach (var c in clients.Where(c => c.Index % drivers == d))
            {
                c.SendNext();
            }

            while (!stop.IsCancellationRequested)
            {
                if (!wakeups[d].Wait(100))
                {
                    continue;
                }

                var record = Volatile.Read(ref measuring) == 1;
                while (ready[d].TryDequeue(out var c))
                {
                    c.Pump(record);
                }
            }
        })
        { IsBackground = true }).ToList();
        threads.ForEach(t => t.Start());

        await Task.Delay(TimeSpan.FromSeconds(1));
        Volatile.Write(ref measuring, 1);
        var cpuEnd = await CpuWindow.StartAsync(server);
        var clock = Stopwatch.StartNew();
        await Task.Delay(duration);
        Volatile.Write(ref measuring, 0);
        var cpu = await cpuEnd();
        var (heap, rss, _) = await server.MemoryAsync();
        var elapsed = clock.Elapsed;
        stop.Cancel();
        threads.ForEach(t => t.Join());

        foreach (var c in clients)
        {
            c.Client.Queued = null;
        }

        var result = LoadResult.From(clients.SelectMany(c => c.Samples), elapsed, heap, rss, idleRss, cpu);
        foreach (var c in clients)
        {
            c.Client.Disconnect();
        }

        PumpUntil(clients, () => clients.All(c => !c.Client.IsConnected), TimeSpan.FromSeconds(30));
        return result;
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
