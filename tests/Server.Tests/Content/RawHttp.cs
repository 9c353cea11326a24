using System.Net.Sockets;
using System.Text;

namespace Casino.Server.Tests.Content;

/// <summary>
/// Sends a request target byte for byte: HttpClient would resolve "..", "%2e%2e" and friends before
/// they ever reach the server.
/// </summary>
public static class RawHttp
{
    public static async Task<(int Status, string Response)> GetAsync(int port, string target)
    {
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", port);
        using var stream = client.GetStream();
        var request = $"GET {target} HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var response = await reader.ReadToEndAsync();
        var statusLine = response[..response.IndexOf("\r\n", StringComparison.Ordinal)];
        return (int.Parse(statusLine.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture), response);
    }
}
