using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Npgsql;

namespace Casino.Server.Tests.Casino;

/// <summary>A casino-server process on loopback, one node of a cluster on a PostgreSQL database.</summary>
public sealed partial class ServerNode : IDisposable
{
    private readonly Process _process;
    private readonly DirectoryInfo _folder;
    private readonly TaskCompletionSource<int> _port = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly List<string> _lines = [];

    private ServerNode(string connectionString)
    {
        _folder = Directory.CreateTempSubdirectory("casino-node-");
        Directory.CreateDirectory(Path.Combine(_folder.FullName, "pub"));
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        var password = builder.Password;
        builder.Password = null;
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "casino-server.dll"), "--root", Path.Combine(_folder.FullName, "pub"), "--port", "0",
            "--data-dir", Path.Combine(_folder.FullName, "data"), "--db", builder.ToString(), "--cluster",
            "--game-port", "0", "--ops-port", "0", "--silo-port", Free().ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--gateway-port", Free().ToString(System.Globalization.CultureInfo.InvariantCulture),
        })
        {
            start.ArgumentList.Add(a);
        }

        // The password goes by the environment, as an operator's would.
        start.Environment["CASINO_DB_PASSWORD"] = password;
        _process = Process.Start(start)!;
        _process.OutputDataReceived += (_, e) => Line(e.Data);
        _process.ErrorDataReceived += (_, e) => Line(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int GamePort => _port.Task.Result;

    public string Output
    {
        get
        {
            lock (_lines)
            {
                return string.Join("\n", _lines);
            }
        }
    }

    public static async Task<ServerNode> StartAsync(string connectionString)
    {
        var node = new ServerNode(connectionString);
        var ready = await Task.WhenAny(node._port.Task, Task.Delay(TimeSpan.FromSeconds(60)), node._process.WaitForExitAsync());
        Assert.True(ready == node._port.Task, "The node did not start: " + node.Output);
        return node;
    }

    /// <summary>Ends the process at once, as a crash or a pulled plug would: no goodbye, no flush.</summary>
    public void KillHard() => _process.Kill(entireProcessTree: true);

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
        }

        _process.WaitForExit();
        _process.Dispose();
        _folder.Delete(recursive: true);
    }

    private void Line(string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (_lines)
        {
            _lines.Add(line);
        }

        if (Listening().Match(line) is { Success: true } m)
        {
            _port.TrySetResult(int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    private static int Free()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    [GeneratedRegex(@"^Casino server listening on 127\.0\.0\.1:(\d+) ")]
    private static partial Regex Listening();
}
