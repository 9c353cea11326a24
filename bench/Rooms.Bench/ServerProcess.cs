using System.Diagnostics;
using System.Globalization;

namespace Rooms.Bench;

/// <summary>This program started again with --serve, talked to over its standard streams.</summary>
internal sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, int port)
    {
        _process = process;
        Port = port;
    }

    public int Port { get; }

    public int ProcessId => _process.Id;

    public static async Task<ServerProcess> StartAsync(string mode)
    {
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            info.ArgumentList.Add(typeof(ServerProcess).Assembly.Location);
        }

        info.ArgumentList.Add(mode);
        var process = Process.Start(info)!;
        var line = await process.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException("The server process ended at start.");
        return new ServerProcess(process, int.Parse(line["PORT ".Length..], CultureInfo.InvariantCulture));
    }

    public async Task<(long Heap, long Rss, int Connections)> MemoryAsync()
    {
        await _process.StandardInput.WriteLineAsync("mem");
        var parts = (await _process.StandardOutput.ReadLineAsync())!.Split(' ');
        return (long.Parse(parts[1], CultureInfo.InvariantCulture), long.Parse(parts[2], CultureInfo.InvariantCulture), int.Parse(parts[3], CultureInfo.InvariantCulture));
    }

    /// <summary>The processor time the server has used so far, all threads, and the bytes it has allocated.</summary>
    public async Task<(TimeSpan Cpu, long Allocated)> CpuAsync()
    {
        await _process.StandardInput.WriteLineAsync("cpu");
        var parts = (await _process.StandardOutput.ReadLineAsync())!.Split(' ');
        return (TimeSpan.FromTicks(long.Parse(parts[1], CultureInfo.InvariantCulture)), long.Parse(parts[2], CultureInfo.InvariantCulture));
    }

    public async ValueTask DisposeAsync()
    {
        await _process.StandardInput.WriteLineAsync("stop");
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await _process.WaitForExitAsync(cts.Token);
        _process.Dispose();
    }
}
