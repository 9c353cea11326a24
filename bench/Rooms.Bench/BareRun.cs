using System.Diagnostics;
using Rooms.Protocol;

namespace Rooms.Bench;

/// <summary>N bare clients, each with one request in flight, against the echo floor or the room
/// server. The figures of the floor are what the wire and the kernel cost on this machine.</summary>
internal static class BareRun
{
    public static async Task<LoadResult> RunAsync(ServerProcess server, int n, TimeSpan duration, bool rooms)
    {
        var (_, idleRss, _) = await server.MemoryAsync();
        var clients = Enumerable.Range(0, n).Select(_ => new BareClient()).ToList();
        for (var start = 0; start < n; start += 250)
        {
            await Task.WhenAll(clients.Skip(start).Take(250).Select((c, i) => c.ConnectAsync(server.Port, start + i, rooms)));
        }

        var measuring = 0;
        using var stop = new CancellationTokenSource();
        var answer = rooms ? MessageType.ExtensionResponse : MessageType.Extension;
        var loops = clients.Select((c, i) => Task.Run(() => c.LoopAsync(BareClient.Request(i), answer, () => Volatile.Read(ref measuring) == 1, stop.Token))).ToArray();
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
        clients.ForEach(c => c.Close());
        await Task.WhenAll(loops);
        return LoadResult.From(clients.SelectMany(c => c.Samples), elapsed, heap, rss, idleRss, cpu);
    }
}
