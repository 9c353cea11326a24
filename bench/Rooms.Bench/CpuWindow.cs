using System.Diagnostics;
using System.Globalization;

namespace Rooms.Bench;

/// <summary>Processor time and thread switches spent by the server and by this (client) process
/// over the measured window. Switches per request count the hand-overs between threads, which a
/// busy machine does not inflate the way it stretches time; nor does it inflate the bytes either side allocates.</summary>
internal sealed record CpuWindow(TimeSpan Server, TimeSpan Client, long ServerSwitches, long ClientSwitches, long ServerAllocated, long ClientAllocated)
{
    public static async Task<Func<Task<CpuWindow>>> StartAsync(ServerProcess server)
    {
        var server0 = await server.CpuAsync();
        var client0 = Process.GetCurrentProcess().TotalProcessorTime;
        var serverSwitches0 = Switches(server.ProcessId);
        var clientSwitches0 = Switches(Environment.ProcessId);
        // Precise: the cheap count leaves out what the threads' allocation contexts hold, which at
        // a few hundred bytes a request swings the figure by half.
        var clientAllocated0 = GC.GetTotalAllocatedBytes(precise: true);
        return async () =>
        {
            var server1 = await server.CpuAsync();
            var client1 = Process.GetCurrentProcess().TotalProcessorTime;
            return new CpuWindow(server1.Cpu - server0.Cpu, client1 - client0, Switches(server.ProcessId) - serverSwitches0, Switches(Environment.ProcessId) - clientSwitches0, server1.Allocated - server0.Allocated, GC.GetTotalAllocatedBytes(precise: true) - clientAllocated0);
        };
    }

    /// <summary>Voluntary and forced context switches of every thread of a process (Linux; 0 elsewhere).</summary>
    private static long Switches(int pid)
    {
        var tasks = $"/proc/{pid}/task";
        if (!Directory.Exists(tasks))
        {
            return 0;
        }

        long total = 0;
        foreach (var task in Directory.EnumerateDirectories(tasks))
        {
            try
            {
                foreach (var line in File.ReadLines(Path.Combine(task, "status")))
                {
                    if (line.StartsWith("voluntary_ctxt_switches:", StringComparison.Ordinal) || line.StartsWith("nonvoluntary_ctxt_switches:", StringComparison.Ordinal))
                    {
                        total += long.Parse(line[(line.IndexOf(':') + 1)..].Trim(), CultureInfo.InvariantCulture);
                    }
                }
            }
            catch (IOException)
            {
                // The thread ended meanwhile.
            }
        }

        return total;
    }
}
