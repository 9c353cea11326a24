/*
 * Checks how network interface readings become a reachability value, how long a reading is kept,
 * and how a test can replace it. Classify and IsRoutable are called directly with made-up input,
 * so those cases don't depend on the machine. The caching tests build a probe from a clock
 * delegate and a read delegate, then move the clock by hand and count the reads. The override test
 * goes through the static Current and Application.internetReachability, and it has to clear the
 * static override afterwards.
 */
using System.Net;
using System.Net.NetworkInformation;

namespace Felt.Tests.Platform;

public class NetworkReachabilityProbeTests
{
    /// <summary>
    /// The last argument tells whether the interface has a usable address; EthernetNoAddress
    /// differs from EthernetUp in that flag alone, and EthernetDown in its status alone.
    /// </summary>
    private static readonly NetworkInterfaceReading Loopback = new(NetworkInterfaceType.Loopback, OperationalStatus.Up, true);
    private static readonly NetworkInterfaceReading Tunnel = new(NetworkInterfaceType.Tunnel, OperationalStatus.Up, true);
    private static readonly NetworkInterfaceReading EthernetUp = new(NetworkInterfaceType.Ethernet, OperationalStatus.Up, true);
    private static readonly NetworkInterfaceReading EthernetDown = new(NetworkInterfaceType.Ethernet, OperationalStatus.Down, true);
    private static readonly NetworkInterfaceReading EthernetNoAddress = new(NetworkInterfaceType.Ethernet, OperationalStatus.Up, false);
    private static readonly NetworkInterfaceReading WifiUp = new(NetworkInterfaceType.Wireless80211, OperationalStatus.Up, true);
    private static readonly NetworkInterfaceReading Mobile = new(NetworkInterfaceType.Wwanpp, OperationalStatus.Up, true);
    private static readonly NetworkInterfaceReading Mobile2 = new(NetworkInterfaceType.Wwanpp2, OperationalStatus.Up, true);
    private static readonly NetworkInterfaceReading Ppp = new(NetworkInterfaceType.Ppp, OperationalStatus.Up, true);

    /// <summary>
    /// Attribute arguments must be constants, so the theory rows name their readings as text and
    /// look them up here. A new reading needs an entry before a row can use it.
    /// </summary>
    private static readonly Dictionary<string, NetworkInterfaceReading> ByName = new()
    {
        ["loopback"] = Loopback,
        ["tunnel"] = Tunnel,
        ["ethernet"] = EthernetUp,
        ["ethernet-down"] = EthernetDown,
        ["ethernet-no-address"] = EthernetNoAddress,
        ["wifi"] = WifiUp,
        ["mobile"] = Mobile,
        ["mobile2"] = Mobile2,
        ["ppp"] = Ppp,
    };

    /// <summary>
    /// A local network wins over a carrier one whatever the order: "mobile wifi" gives the local
    /// area value. In "ppp mobile2 ethernet-down" the Ethernet reading is down and doesn't count,
    /// which leaves the carrier value.
    /// </summary>
    [Theory]
    [InlineData("", NetworkReachability.NotReachable)]
    [InlineData("loopback", NetworkReachability.NotReachable)]
    [InlineData("loopback tunnel", NetworkReachability.NotReachable)]
    [InlineData("loopback ethernet-down", NetworkReachability.NotReachable)]
    [InlineData("ethernet-no-address", NetworkReachability.NotReachable)]
    [InlineData("loopback ethernet", NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData("wifi", NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData("loopback mobile", NetworkReachability.ReachableViaCarrierDataNetwork)]
    [InlineData("ppp mobile2 ethernet-down", NetworkReachability.ReachableViaCarrierDataNetwork)]
    [InlineData("mobile wifi", NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData("tunnel mobile", NetworkReachability.ReachableViaCarrierDataNetwork)]
    public void Classify_reads_the_live_interfaces(string interfaces, NetworkReachability expected)
    {
        // Removing empty entries turns "" into no readings at all; otherwise the lookup would be
        // asked for the key "" and throw.
        var readings = interfaces.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(n => ByName[n]);

        Assert.Equal(expected, NetworkReachabilityProbe.Classify(readings));
    }

    [Fact]
    public void Numeric_values_are_fixed()
    {
        // Casting to int pins the numbers themselves, so reordering the enum members fails here
        // even though code that uses the names would still compile.
        Assert.Equal(0, (int)NetworkReachability.NotReachable);
        Assert.Equal(1, (int)NetworkReachability.ReachableViaCarrierDataNetwork);
        Assert.Equal(2, (int)NetworkReachability.ReachableViaLocalAreaNetwork);
    }

    [Theory]
    [InlineData("127.0.0.1", false)]
    [InlineData("::1", false)]
    [InlineData("fe80::1c2b:3aff:fe4d:5e6f", false)]
    [InlineData("169.254.10.20", false)]
    [InlineData("192.168.1.20", true)]
    [InlineData("10.0.0.1", true)]
    [InlineData("2001:db8::1", true)]
    public void Only_routable_addresses_make_an_interface_live(string address, bool routable)
    {
        Assert.Equal(routable, NetworkReachabilityProbe.IsRoutable(IPAddress.Parse(address)));
    }

    [Fact]
    public void A_reading_is_reused_for_a_second_then_renewed()
    {
        var now = 100.0;
        var reads = 0;
        NetworkInterfaceReading[] current = [EthernetUp];
        // Both lambdas capture the local variables, so assigning now or current later changes what
        // the probe sees without building a new one.
        var probe = new NetworkReachabilityProbe(() => now, () =>
        {
            reads++;
            return current;
        }, 1.0);

        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, probe.Read());
        // The machine changes here, but the probe may not notice until its reading is a second
        // old. At 100.5 and 100.999 the ages are 0.5 and 0.999, so the old answer stands and reads
        // remains 1.
        current = [Loopback];
        now = 100.5;
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, probe.Read());
        now = 100.999;
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, probe.Read());
        Assert.Equal(1, reads);

        // The age is now exactly 1.0, which already counts as expired: the probe reads again and
        // sees the loopback alone.
        now = 101.0;
        Assert.Equal(NetworkReachability.NotReachable, probe.Read());
        Assert.Equal(2, reads);
    }

    [Fact]
    public void A_clock_that_goes_back_renews_the_reading()
    {
        var now = 50.0;
        var reads = 0;
        var probe = new NetworkReachabilityProbe(() => now, () =>
        {
            reads++;
            return [WifiUp];
        }, 1.0);

        probe.Read();
        // The age becomes 10 - 50 = -40, which is below the limit of 1. A plain "younger than a
        // second" test would keep the old reading until the clock passed 51, so a negative age
        // must renew it too.
        now = 10.0;
        probe.Read();

        Assert.Equal(2, reads);
    }

    [Fact]
    public void Override_replaces_the_machine_reading_until_cleared()
    {
        try
        {
            NetworkReachabilityProbe.Override = NetworkReachability.ReachableViaCarrierDataNetwork;
            Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, NetworkReachabilityProbe.Current);
            Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, Application.internetReachability);

            // NotReachable has the value 0, the enum's default, and must still work as an
            // override; null alone means that none is set.
            NetworkReachabilityProbe.Override = NetworkReachability.NotReachable;
            Assert.Equal(NetworkReachability.NotReachable, NetworkReachabilityProbe.Current);
        }
        finally
        {
            NetworkReachabilityProbe.Override = null;
        }

        // The real answer depends on the machine running the test, so the check goes no further
        // than its being a defined value.
        Assert.True(Enum.IsDefined(NetworkReachabilityProbe.Current));
    }
}
