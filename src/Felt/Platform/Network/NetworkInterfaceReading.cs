using System.Net.NetworkInformation;

namespace Felt;

/// <summary>What the reachability probe needs to know of one network interface.</summary>
internal readonly record struct NetworkInterfaceReading(NetworkInterfaceType Type, OperationalStatus Status, bool HasRoutableAddress);
