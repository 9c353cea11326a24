/*
 * Answers real socket connections with whatever the given handler returns, and records what was
 * asked. The constructor starts listening and leaves the accept loop on the thread pool; the loop
 * gives each connection its own Serve task, which reads one request, records it, calls the handler
 * and writes head and body. Those tasks overlap, so hits and requests are kept in concurrent
 * collections, and a handler must bear being called from several threads at once. Dispose cancels
 * one token that the loop and the writes share.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Felt.Tests.Networking;

/// <summary>A tiny HTTP/1.1 server on 127.0.0.1 and a free port; every answer closes its connection.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<ServerRequest, ServerResponse> _handler;
    private readonly ConcurrentDictionary<string, int> _hits = new();

    public LoopbackServer(Func<ServerRequest, ServerResponse> handler)
    {
        _handler = handler;
        _listener.Start();
        // Port 0 asked the system for a free port; the number is known only after Start.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        // On the thread pool: the player owns this thread's synchronization context, and the
        // server must not wait for frames to answer.
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public ConcurrentQueue<ServerRequest> Received { get; } = new();

    /// <summary>Cancelled when the server stops: stalled answers wait on it.</summary>
    public CancellationToken Stopping => _stop.Token;

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>
    /// Paths match exactly as sent, case and query included; one never asked for gives 0.
    /// </summary>
    public int Hits(string path) => _hits.TryGetValue(path, out var n) ? n : 0;

    /// <summary>A port that nothing listens on (taken and given back at once).</summary>
    public static int UnusedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        // Wakes the pending accept and any writer waiting on the token; the Serve tasks are not
        // awaited.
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
            catch (Exception)
            {
                // Cancelling or stopping the listener surfaces here as an exception, which is the
                // normal end of the loop.
                return;
            }

            // Not awaited, so one stalled answer does not hold up the next connection.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        // Closes the connection on every way out; for an answer without Content-Length that close
        // is what marks the end of the body.
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var request = await ReadRequest(stream);
            if (request is null)
            {
                return;
            }

            // Recorded before the answer is written, so a client that has its answer already finds
            // itself counted.
            _hits.AddOrUpdate(request.Path, 1, (_, n) => n + 1);
            Received.Enqueue(request);
            var response = _handler(request);
            var head = new StringBuilder($"HTTP/1.1 {response.Status} {response.Reason}\r\nConnection: close\r\n");
            foreach (var (name, value) in response.Headers)
            {
                head.Append(name).Append(": ").Append(value).Append("\r\n");
            }

            // A ready body announces its true length unless DeclaredLength overrides it. A Writer
            // announces only what DeclaredLength says, which need not match what it writes, and
            // otherwise nothing.
            if (response.Writer is null || response.DeclaredLength is not null)
            {
                head.Append("Content-Length: ").Append(response.DeclaredLength ?? response.Body.Length).Append("\r\n");
            }

            head.Append("\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), _stop.Token);
            if (response.Writer is not null)
            {
                await response.Writer(stream, _stop.Token);
            }
            else
            {
                await stream.WriteAsync(response.Body, _stop.Token);
            }

            await stream.FlushAsync(_stop.Token);
        }
        catch (Exception)
        {
            // The client went away or the server stopped.
        }
    }

    /// <summary>
    /// Returns null when the client closes before its head is complete.
    /// </summary>
    private static async Task<ServerRequest?> ReadRequest(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        // Reading byte by byte stops exactly after the blank line that ends the head, so the body
        // is still whole in the stream. A head that reaches 64 KB is parsed as far as it came.
        while (buffer.Count < 65536)
        {
            if (await stream.ReadAsync(one) == 0)
            {
                return null;
            }

            buffer.Add(one[0]);
            var n = buffer.Count;
            if (n >= 4 && buffer[n - 4] == '\r' && buffer[n - 3] == '\n' && buffer[n - 2] == '\r' && buffer[n - 1] == '\n')
            {
                break;
            }
        }

        var lines = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n");
        // "GET /a HTTP/1.1" gives the method "GET" and the path "/a".
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            if (colon > 0)
            {
                headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }
        }

        var body = Array.Empty<byte>();
        if (headers.TryGetValue("Content-Length", out var length) && int.TryParse(length, out var count) && count > 0)
        {
            body = new byte[count];
            // Throws if the client closes early; Serve then drops the request uncounted.
            await stream.ReadExactlyAsync(body);
        }

        return new ServerRequest(first[0], first.Length > 1 ? first[1] : "/", headers, body);
    }
}

internal sealed record ServerRequest(string Method, string Path, Dictionary<string, string> Headers, byte[] Body);

internal sealed class ServerResponse
{
    public int Status { get; init; } = 200;

    public string Reason { get; init; } = "OK";

    public byte[] Body { get; init; } = [];

    public Dictionary<string, string> Headers { get; init; } = new();

    /// <summary>A Content-Length to announce for a custom writer; null sends none (the body ends with the connection).</summary>
    public long? DeclaredLength { get; init; }

    /// <summary>Writes the body itself (to trickle or stall).</summary>
    public Func<Stream, CancellationToken, Task>? Writer { get; init; }

    /// <summary>
    /// The body is encoded here, so the announced length counts UTF-8 bytes, not characters.
    /// </summary>
    public static ServerResponse Text(string text, int status = 200, string reason = "OK") =>
        new() { Status = status, Reason = reason, Body = Encoding.UTF8.GetBytes(text) };
}
