using System.Net.Sockets;

namespace Rooms.Transport;

internal static class SocketAbort
{
    /// <summary>A zero linger makes close send a reset, which is what "kill" means to the peer.</summary>
    public static void Reset(Socket? socket)
    {
        if (socket is null)
        {
            return;
        }

        try
        {
            socket.LingerState = new LingerOption(true, 0);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Already closed: nothing left to reset.
        }
        socket.Dispose();
    }
}
