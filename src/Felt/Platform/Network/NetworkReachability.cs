namespace Felt;

/// <summary>How the machine can reach the internet. The numbers are fixed: game code compares them as integers.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}
