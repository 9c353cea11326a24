using System.Diagnostics;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Felt;

/// <summary>
/// Reads reachability from the machine's network interfaces. Game code may ask every frame and
/// enumerating interfaces is a system call per interface, so a reading is kept for a second.
/// </summary>
public sealed class NetworkReachabilityProbe
{
    internal const double DefaultCacheSeconds = 1.0;

    private static readonly long StartTimestamp = Stopwatch.GetTimestamp();
    private static readonly NetworkReachabilityProbe Shared = new(
        () => Stopwatch.GetElapsedTime(StartTimestamp).TotalSeconds, ReadSystemInterfaces, DefaultCacheSeconds);

    private static NetworkReachability? _override;
    private static int _warnedReadFailure;

    private readonly Func<double> _clock;
    private readonly Func<IEnumerable<NetworkInterfaceReading>> _readInterfaces;
    private readonly double _cacheSeconds;
    private readonly object _gate = new();
    private NetworkReachability _cached;
    private double _readAt;
    private bool _hasReading;

    /// <param name="clock">Monotonic seconds; tests pass their own.</param>
    /// <param name="readInterfaces">The interfaces as they are now.</param>
    /// <param name="cacheSeconds">How long a reading is reused.</param>
    internal NetworkReachabilityProbe(Func<double> clock, Func<IEnumerable<NetworkInterfaceReading>> readInterfaces, double cacheSeconds)
    {
        _clock = clock;
        _readInterfaces = readInterfaces;
        _cacheSeconds = cacheSeconds;
    }

    /// <summary>When set, <see cref="Current"/> reports this instead of reading the interfaces (for tests and the sandbox).</summary>
    public static NetworkReachability? Override
    {
        get => _override;
        set => _override = value;
    }

    /// <summary>The machine's reachability now, or the override.</summary>
    public static NetworkReachability Current => _override ?? Shared.Read();

    /// <summary>The cached reading, renewed once it is older than the cache time.</summary>
    internal NetworkReachability Read()
    {
        lock (_gate)
        {
            var now = _clock();
            if (!_hasReading || now - _readAt >= _cacheSeconds || now < _readAt)
            {
                _cached = Classify(_readInterfaces());
                _readAt = now;
                _hasReading = true;
            }

            return _cached;
        }
    }

    /// <summary>
    /// Not reachable without a live interface other than loopback and tunnels; carrier data when
    /// every live one is a mobile broadband or point-to-point link; local area otherwise.
    /// </summary>
    internal static NetworkReachability Classify(IEnumerable<NetworkInterfaceReading> interfaces)
    {
        var anyLive = false;
        var onlyCarrier = true;
        foreach (var nic in interfaces)
        {
            if (nic.Status != OperationalStatus.Up || !nic.HasRoutableAddress
                || nic.Type is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel)
            {
                continue;
            }

            anyLive = true;
            if (nic.Type is not (NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2 or NetworkInterfaceType.Ppp))
            {
                onlyCarrier = false;
            }
        }

        if (!anyLive)
        {
            return NetworkReachability.NotReachable;
        }

        return onlyCarrier ? NetworkReachability.ReachableViaCarrierDataNetwork : NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    /// <summary>Link-local addresses exist on any cable or radio that is up, routed or not, so they do not count.</summary>
    internal static bool IsRoutable(IPAddress address)
    {
        if (IPAddress.IsLoopback(address))
        {
            return false;
        }

        if (address.AddressFamily == AddressFamily.InterNetworkV6)
        {
            return !address.IsIPv6LinkLocal;
        }

        var bytes = address.GetAddressBytes();
        return !(bytes.Length == 4 && bytes[0] == 169 && bytes[1] == 254);
    }

    private static List<NetworkInterfaceReading> ReadSystemInterfaces()
    {
        var readings = new List<NetworkInterfaceReading>();
        NetworkInterface[] all;
        try
        {
            all = NetworkInterface.GetAllNetworkInterfaces();
        }
        catch (NetworkInformationException e)
        {
            // Without a reading the network may still work: let requests try and fail on their own.
            if (Interlocked.Exchange(ref _warnedReadFailure, 1) == 0)
            {
                EngineLog.LogWarning("Cannot read the network interfaces (" + e.Message + "); reporting the network as reachable.");
            }

            readings.Add(new NetworkInterfaceReading(NetworkInterfaceType.Ethernet, OperationalStatus.Up, true));
            return readings;
        }

        foreach (var nic in all)
        {
            var status = nic.OperationalStatus;
            var routable = false;
            if (status == OperationalStatus.Up)
            {
                try
                {
                    foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
                    {
                        if (IsRoutable(unicast.Address))
                        {
                            routable = true;
                            break;
                        }
                    }
                }
                catch (NetworkInformationException)
                {
                    // An interface that vanished while being read is not live.
                }
            }

            readings.Add(new NetworkInterfaceReading(nic.NetworkInterfaceType, status, routable));
        }

        return readings;
    }
}
