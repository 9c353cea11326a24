using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Rooms.Protocol;

namespace Rooms.Bench;

/// <summary>The floor: a bare TCP server that sends every complete length-prefixed frame straight
/// back, in one send per read. Nothing decodes, dispatches or queues.</summary>
internal static class EchoServer
{
    public static async Task<int> RunAsync()
    {
        using var listener = new Socket(SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(4096);
        Console.WriteLine($"PORT {((IPEndPoint)listener.LocalEndPoint!).Port}");
        _ = AcceptAsync(listener);
        while (await Console.In.ReadLineAsync() is { } line)
        {
            if (line == "mem")
            {
                Console.WriteLine("MEM 0 0 0");
            }
            else if (line == "cpu")
            {
                using var self = Process.GetCurrentProcess();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"CPU {self.TotalProcessorTime.Ticks} {GC.GetTotalAllocatedBytes(precise: true)}"));
            }
            else if (line == "stop")
            {
                break;
            }
        }
        return 0;
    }

    private static async Task AcceptAsync(Socket listener)
    {
        while (true)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptAsync();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }

            socket.NoDelay = true;
            _ = Task.Run(() => ServeAsync(socket));
        }
    }

    private static async Task ServeAsync(Socket socket)
    {
        var buffer = new byte[64 * 1024];
        var filled = 0;
        try
        {
            while (true)
            {
                var n = await socket.ReceiveAsync(buffer.AsMemory(filled), SocketFlags.None);
                if (n == 0)
                {
                    return;
                }

                filled += n;
                var complete = 0;
                while (filled - complete >= ProtocolLimits.HeaderBytes)
                {
                    var length = (int)BinaryPrimitives.ReadUInt32BigEndian(buffer.AsSpan(complete + 1));
                    if (filled - complete < ProtocolLimits.HeaderBytes + length)
                    {
                        break;
                    }

                    complete += ProtocolLimits.HeaderBytes + length;
                }
                if (complete > 0)
                {
                    await socket.SendAsync(buffer.AsMemory(0, complete), SocketFlags.None);
                    buffer.AsSpan(complete, filled - complete).CopyTo(buffer);
                    filled -= complete;
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The bench closed its side.
        }
        finally
        {
            socket.Dispose();
        }
    }
}
