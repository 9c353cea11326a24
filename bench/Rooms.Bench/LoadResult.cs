using System.Diagnostics;

namespace Rooms.Bench;

/// <summary>One run's figures. Processor time per request is the steadiest of them on a shared
/// machine: other work slows a run down but does not add to its own processor time.</summary>
internal sealed record LoadResult(double RequestsPerSecond, double P50Ms, double P99Ms, double MaxMs, double ServerHeapMiB, double ServerRssMiB, double ServerIdleRssMiB)
{
    public double ServerCpuUs { get; init; }

    public double ClientCpuUs { get; init; }

    public double ServerSwitches { get; init; }

    public double ClientSwitches { get; init; }

    public double ServerBytes { get; init; }

    public double ClientBytes { get; init; }

    public static LoadResult From(IEnumerable<long> ticks, TimeSpan elapsed, long heap, long rss, long idleRss, CpuWindow cpu)
    {
        var samples = ticks.ToArray();
        Array.Sort(samples);
        double Pct(double p) => samples.Length == 0 ? double.NaN : samples[Math.Min(samples.Length - 1, (int)(p * samples.Length))] * 1000.0 / Stopwatch.Frequency;
        const double MiB = 1024 * 1024;
        var perRequest = samples.Length == 0 ? double.NaN : 1e6 / samples.Length;
        return new LoadResult(samples.Length / elapsed.TotalSeconds, Pct(0.50), Pct(0.99), Pct(1.0), heap / MiB, rss / MiB, idleRss / MiB)
        {
            ServerCpuUs = cpu.Server.TotalSeconds * perRequest,
            ClientCpuUs = cpu.Client.TotalSeconds * perRequest,
            ServerSwitches = cpu.ServerSwitches * perRequest / 1e6,
            ClientSwitches = cpu.ClientSwitches * perRequest / 1e6,
            ServerBytes = cpu.ServerAllocated * perRequest / 1e6,
            ClientBytes = cpu.ClientAllocated * perRequest / 1e6,
        };
    }
}
