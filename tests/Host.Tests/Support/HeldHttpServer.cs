using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Host.Tests.Support;

/// <summary>
/// An HTTP server on 127.0.0.1 and a free port that holds each answer until the test lets that
/// path through; it stops, answering nothing more, when disposed.
/// </summary>
internal sealed class HeldHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _gates = new(StringComparer.Ordinal);

    public HeldHttpServer()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }

    /// <summary>Paths asked for, in the order the requests arrived.</summary>
    public ConcurrentQueue<string> Asked { get; } = new();

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>Lets the answer to <paramref name="path"/> go (now, or as soon as it is asked for).</summary>
    public void Release(string path) => Gate(path).TrySetResult();

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        foreach (var gate in _gates.Values)
        {
            gate.TrySetCanceled();
        }
    }

    private TaskCompletionSource Gate(string path) =>
        _gates.GetOrAdd(path, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            using var reader = new StreamReader(stream, Encoding.ASCII, leaveOpen: true);
            var requestLine = await reader.ReadLineAsync(_stop.Token);
            while (!string.IsNullOrEmpty(await reader.ReadLineAsync(_stop.Token)))
            {
                // Headers are not needed.
            }

            var path = requestLine?.Split(' ')[1] ?? "/";
            Asked.Enqueue(path);
            await Gate(path).Task.WaitAsync(_stop.Token);
            var body = Encoding.UTF8.GetBytes("answer of " + path);
            var head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(head, _stop.Token);
            await stream.WriteAsync(body, _stop.Token);
        }
        catch (Exception ex) when (ex is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
            // The server is stopping or the client went away.
        }
    }
}
