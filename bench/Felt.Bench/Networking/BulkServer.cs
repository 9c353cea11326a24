using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Felt.Bench.Networking;

/// <summary>Serves one body of bytes over HTTP/1.1 on 127.0.0.1 as fast as the socket takes it; stops when disposed.</summary>
internal sealed class BulkServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly byte[] _body;

    public BulkServer(byte[] body)
    {
        _body = body;
        _listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/big.bin";
        _ = AcceptLoop();
    }

    public string Url { get; }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                _ = Serve(client);
            }
            catch (Exception)
            {
                return;
            }
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var request = new byte[8192];
            var read = 0;
            while (read < request.Length)
            {
                var n = await stream.ReadAsync(request.AsMemory(read), _stop.Token);
                if (n == 0)
                {
                    return;
                }

                read += n;
                if (request.AsSpan(0, read).IndexOf("\r\n\r\n"u8) >= 0)
                {
                    break;
                }
            }

            var head = $"HTTP/1.1 200 OK\r\nContent-Length: {_body.Length}\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
            const int chunk = 1 << 20;
            for (var offset = 0; offset < _body.Length; offset += chunk)
            {
                await stream.WriteAsync(_body.AsMemory(offset, Math.Min(chunk, _body.Length - offset)), _stop.Token);
            }
        }
        catch (Exception)
        {
            // The client went away or the server stopped.
        }
    }
}
