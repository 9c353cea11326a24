using System.Net;

namespace Casino.App;

/// <summary>HOST:PORT of a casino server, as --server takes it ("[::1]:9933" for an IPv6 address).</summary>
internal static class GameServerAddress
{
    public static bool TryParse(string text, out DnsEndPoint endpoint)
    {
        endpoint = null!;
        var colon = text.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(text.AsSpan(colon + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port)
            || port is < 1 or > IPEndPoint.MaxPort)
        {
            return false;
        }

        var host = text[..colon].Trim('[', ']');
        if (host.Length == 0)
        {
            return false;
        }

        endpoint = new DnsEndPoint(host, port);
        return true;
    }
}
