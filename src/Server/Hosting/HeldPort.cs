using System.Net;
using System.Net.Sockets;

namespace Casino.Server.Hosting;

/// <summary>
/// A free port bound, not listened on, so that its number can be handed out before the server that
/// will listen there is ready: the system gives it to no other socket that asks for a free port
/// meanwhile, and a connection to it is refused as to any closed port. Released the moment before
/// the real listener binds it.
/// </summary>
internal sealed class HeldPort : IDisposable
{
    private Socket? _socket;

    private HeldPort(Socket socket, int port)
    {
        _socket = socket;
        Port = port;
    }

    public int Port { get; }

    public static HeldPort Take(IPAddress address)
    {
        var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(address, 0));
            return new HeldPort(socket, ((IPEndPoint)socket.LocalEndPoint!).Port);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>Frees the port; a bound socket that never listened leaves nothing behind, so it can be bound again at once.</summary>
    public void Release() => Interlocked.Exchange(ref _socket, null)?.Dispose();

    public void Dispose() => Release();
}
