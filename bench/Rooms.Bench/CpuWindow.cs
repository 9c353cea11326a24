using System.Diagnostics;

namespace Rooms.Bench;

/// <summary>Processor time spent by the server and by this (client) process over the measured window.</summary>
internal sealed record CpuWindow(TimeSpan Server, TimeSpan Client)
{
    public static async Task<Func<Task<CpuWindow>>> StartAsync(ServerProcess server)
    {
        var server0 = await server.CpuAsync();
        var client0 = Process.GetCurrentProcess().TotalProcessorTime;
        return async () =>
        {
            var server1 = await server.CpuAsync();
            var client1 = Process.GetCurrentProcess().TotalProcessorTime;
            return new CpuWindow(server1 - server0, client1 - client0);
        };
    }
}
