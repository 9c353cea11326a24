using System.Diagnostics;
using System.Globalization;
using Rooms.Server;

namespace Rooms.Bench;

/// <summary>The child process: a server with an echo extension and an open zone, answering
/// "mem" on standard input with its managed heap and resident set.</summary>
internal static class BenchServer
{
    public static async Task<int> RunAsync()
    {
        var server = new RoomServer(new ServerSettings
        {
            // The clients here are trusted and fast; the per-connection rate limit would measure
            // itself rather than the server.
            MessagesPerSecond = 1_000_000,
            MessageBurst = 1_000_000,
            Log = (level, text) =>
            {
                if (level != LogLevel.Info)
                {
                    Console.Error.WriteLine($"server {level}: {text}");
                }
            },
        });
        var zone = server.AddZone("bench");
        zone.LoginHandler = ctx => ValueTask.FromResult(LoginResult.Accept());
        zone.Extension = Extension.FromDelegate(r => r.Respond(r.Params));
        server.Start();
        Console.WriteLine($"PORT {server.Port}");
        while (await Console.In.ReadLineAsync() is { } line)
        {
            if (line == "mem")
            {
                GC.Collect();
                var heap = GC.GetTotalMemory(forceFullCollection: true);
                using var self = Process.GetCurrentProcess();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"MEM {heap} {self.WorkingSet64} {server.ConnectionCount}"));
            }
            else if (line == "cpu")
            {
                using var self = Process.GetCurrentProcess();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"CPU {self.TotalProcessorTime.Ticks} {GC.GetTotalAllocatedBytes(precise: true)}"));
            }
            else if (line == "stop")
            {
                break;
            }
        }
        await server.StopAsync();
        return 0;
    }
}
