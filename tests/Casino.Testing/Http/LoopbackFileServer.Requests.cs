using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Casino.Testing.Http;

/// <summary>Whole requests: what the request tests look at besides the path, and answer from.</summary>
public sealed partial class LoopbackFileServer
{
    private readonly ConcurrentQueue<Request> _received = new();

    /// <summary>A request as it arrived.</summary>
    /// <param name="Method">The method, as sent ("GET", "POST", "HEAD").</param>
    /// <param name="Target">The request target as sent ("/path?query"), escapes and query kept.</param>
    /// <param name="Path">The target without the leading slash and the query, unescaped: what <see cref="Asked"/> lists.</param>
    /// <param name="Headers">The request headers, their names compared without case.</param>
    /// <param name="Body">The body its Content-Length announced; empty without one.</param>
    public sealed record Request(string Method, string Target, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body);

    /// <summary>Looked at first for every request, with all of it; null lets <see cref="Intercept"/> and the files answer.</summary>
    public Func<Request, Reply?>? Handler { get; set; }

    /// <summary>Every request, in arrival order, with its method, headers and body.</summary>
    public IReadOnlyList<Request> Received => _received.ToArray();

    /// <summary>Cancelled when the server stops: replies that stall wait on it.</summary>
    public CancellationToken Stopping => _stop.Token;

    /// <summary>A port that nothing listens on (taken and given back at once).</summary>
    public static int UnusedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>Reads the head byte by byte, so that nothing of the body is buffered away, then the body its length announces.</summary>
    private async Task<Request?> ReadRequest(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        while (buffer.Count < 65536)
        {
            if (await stream.ReadAsync(one, _stop.Token) == 0)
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
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0)
            {
                headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }
        }

        var body = Array.Empty<byte>();
        if (headers.TryGetValue("Content-Length", out var length) && int.TryParse(length, CultureInfo.InvariantCulture, out var count) && count > 0)
        {
            body = new byte[count];
            await stream.ReadExactlyAsync(body, _stop.Token);
        }

        var target = first.Length > 1 ? first[1] : "/";
        return new Request(first[0], target, Uri.UnescapeDataString(Key(target.Split('?')[0])), headers, body);
    }
}
