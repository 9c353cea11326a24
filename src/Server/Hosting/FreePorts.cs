using System.Net;
using System.Net.Sockets;

namespace Casino.Server.Hosting;

/// <summary>Free loopback ports for the parts that cannot bind port 0 themselves.</summary>
internal static class FreePorts
{
    public static int Pick(IPAddress address)
    {
        using var probe = new TcpListener(address, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
