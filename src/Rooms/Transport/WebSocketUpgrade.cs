using System.Buffers;
using System.IO.Pipelines;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using Rooms.Protocol;

namespace Rooms.Transport;

/// <summary>The HTTP/1.1 upgrade to WebSocket, checked by hand: the only HTTP this protocol speaks
/// is the one request that turns the connection into a WebSocket.</summary>
internal static class WebSocketUpgrade
{
    public const string SubProtocol = "rooms.v1";
    public const int MaxHeadBytes = 8 * 1024;
    private const string Guid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";
    private static readonly byte[] HeadEnd = "\r\n\r\n"u8.ToArray();
    private static readonly TimeSpan KeepAlive = TimeSpan.FromSeconds(30);

    /// <summary>True when the first bytes are an HTTP GET rather than a frame header; a frame's
    /// first byte (flags) is never 'G'.</summary>
    public static bool LooksLikeHttp(ReadOnlySequence<byte> start) =>
        start.Length >= 4 && start.Slice(0, 4).ToArray().AsSpan().SequenceEqual("GET "u8);

    public static async ValueTask<WebSocket> AcceptAsync(PipeReader reader, Stream stream, CancellationToken ct)
    {
        string head;
        while (true)
        {
            var result = await reader.ReadAsync(ct).ConfigureAwait(false);
            var buffer = result.Buffer;
            var end = Find(buffer);
            if (end >= 0)
            {
                head = Encoding.ASCII.GetString(buffer.Slice(0, end).ToArray());
                var rest = buffer.Slice(end + HeadEnd.Length);
                if (!rest.IsEmpty)
                {
                    throw new ProtocolException("data sent before the WebSocket upgrade was answered");
                }

                reader.AdvanceTo(rest.Start);
                break;
            }
            if (buffer.Length > MaxHeadBytes)
            {
                throw new ProtocolException($"HTTP request head longer than {MaxHeadBytes} bytes");
            }

            if (result.IsCompleted)
            {
                throw new ProtocolException("connection closed inside the HTTP request head");
            }

            reader.AdvanceTo(buffer.Start, buffer.End);
        }
        var key = CheckRequest(head);
        var response =
            "HTTP/1.1 101 Switching Protocols\r\n" +
            "Upgrade: websocket\r\n" +
            "Connection: Upgrade\r\n" +
            $"Sec-WebSocket-Accept: {AcceptKey(key)}\r\n" +
            $"Sec-WebSocket-Protocol: {SubProtocol}\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(response), ct).ConfigureAwait(false);
        await stream.FlushAsync(ct).ConfigureAwait(false);
        return WebSocket.CreateFromStream(stream, isServer: true, SubProtocol, KeepAlive);
    }

    public static async ValueTask<WebSocket> ConnectAsync(Stream stream, string host, int port, string path, CancellationToken ct)
    {
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));
        var request =
            $"GET {path} HTTP/1.1\r\n" +
            $"Host: {host}:{port}\r\n" +
            "Upgrade: websocket\r\n" +
            "Connection: Upgrade\r\n" +
            $"Sec-WebSocket-Key: {key}\r\n" +
            "Sec-WebSocket-Version: 13\r\n" +
            $"Sec-WebSocket-Protocol: {SubProtocol}\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request), ct).ConfigureAwait(false);
        await stream.FlushAsync(ct).ConfigureAwait(false);
        var head = await ReadHeadByteByByteAsync(stream, ct).ConfigureAwait(false);
        var lines = head.Split("\r\n");
        if (!lines[0].StartsWith("HTTP/1.1 101", StringComparison.Ordinal))
        {
            throw new ProtocolException($"the server refused the WebSocket upgrade: {lines[0]}");
        }

        var headers = ParseHeaders(lines);
        if (!headers.TryGetValue("sec-websocket-accept", out var accept) || accept != AcceptKey(key))
        {
            throw new ProtocolException("the server's WebSocket accept key is wrong");
        }

        return WebSocket.CreateFromStream(stream, isServer: false, SubProtocol, KeepAlive);
    }

    /// <summary>Byte by byte so that nothing after the head is consumed; the head is tiny.</summary>
    private static async ValueTask<string> ReadHeadByteByByteAsync(Stream stream, CancellationToken ct)
    {
        var bytes = new List<byte>(256);
        var one = new byte[1];
        while (bytes.Count < MaxHeadBytes)
        {
            if (await stream.ReadAsync(one, ct).ConfigureAwait(false) == 0)
            {
                throw new ProtocolException("connection closed inside the HTTP response head");
            }

            bytes.Add(one[0]);
            if (bytes.Count >= 4 && bytes[^4] == '\r' && bytes[^3] == '\n' && bytes[^2] == '\r' && bytes[^1] == '\n')
            {
                return Encoding.ASCII.GetString(bytes.ToArray(), 0, bytes.Count - 4);
            }
        }
        throw new ProtocolException($"HTTP response head longer than {MaxHeadBytes} bytes");
    }

    private static string CheckRequest(string head)
    {
        var lines = head.Split("\r\n");
        var requestLine = lines[0].Split(' ');
        if (requestLine.Length != 3 || requestLine[0] != "GET" || requestLine[2] != "HTTP/1.1")
        {
            throw new ProtocolException("malformed HTTP request line");
        }

        var headers = ParseHeaders(lines);
        if (!headers.TryGetValue("upgrade", out var upgrade) || !upgrade.Equals("websocket", StringComparison.OrdinalIgnoreCase))
        {
            throw new ProtocolException("HTTP request without \"Upgrade: websocket\"");
        }

        if (!headers.TryGetValue("connection", out var connection) ||
            !connection.Split(',').Any(t => t.Trim().Equals("upgrade", StringComparison.OrdinalIgnoreCase)))
        {
            throw new ProtocolException("HTTP request without \"Connection: Upgrade\"");
        }

        if (!headers.TryGetValue("sec-websocket-version", out var version) || version != "13")
        {
            throw new ProtocolException("unsupported WebSocket version (13 is required)");
        }

        if (!headers.TryGetValue("sec-websocket-key", out var key) || !IsValidKey(key))
        {
            throw new ProtocolException("missing or malformed Sec-WebSocket-Key");
        }

        return key;
    }

    private static bool IsValidKey(string key)
    {
        Span<byte> decoded = stackalloc byte[24];
        return Convert.TryFromBase64String(key, decoded, out var n) && n == 16;
    }

    private static Dictionary<string, string> ParseHeaders(string[] lines)
    {
        var headers = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            if (colon <= 0)
            {
                throw new ProtocolException("malformed HTTP header line");
            }

            headers[line[..colon].Trim().ToLowerInvariant()] = line[(colon + 1)..].Trim();
        }
        return headers;
    }

    private static string AcceptKey(string key) =>
        Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + Guid)));

    private static long Find(ReadOnlySequence<byte> buffer)
    {
        var reader = new SequenceReader<byte>(buffer);
        return reader.TryReadTo(out ReadOnlySequence<byte> before, HeadEnd, advancePastDelimiter: false) ? before.Length : -1;
    }
}
