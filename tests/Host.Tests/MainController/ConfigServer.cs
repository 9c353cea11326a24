using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Host.Tests.MainControllerTests;

/// <summary>
/// An HTTP server on 127.0.0.1 and a free port that answers the files it was given (the query is
/// ignored, as a static file server does) and 404 for anything else; it stops when disposed.
/// </summary>
internal sealed class ConfigServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, string> _files = new(StringComparer.Ordinal);

    public ConfigServer()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>Request targets as they arrived, query included.</summary>
    public ConcurrentQueue<string> Asked { get; } = new();

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public void Serve(string path, string body) => _files[path] = body;

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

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

            _ = Answer(client);
        }
    }

    private async Task Answer(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            using var reader = new StreamReader(stream, Encoding.ASCII, leaveOpen: true);
            var target = (await reader.ReadLineAsync(_stop.Token))?.Split(' ')[1] ?? "/";
            while (!string.IsNullOrEmpty(await reader.ReadLineAsync(_stop.Token)))
            {
                // Headers are not needed.
            }

            Asked.Enqueue(target);
            var path = target.Split('?')[0];
            var found = _files.TryGetValue(path, out var text);
            var body = Encoding.UTF8.GetBytes(found ? text! : "not found");
            var status = found ? "200 OK" : "404 Not Found";
            var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(head, _stop.Token);
            await stream.WriteAsync(body, _stop.Token);
        }
        catch (Exception ex) when (ex is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
            // The server is stopping or the client went away.
        }
    }
}
