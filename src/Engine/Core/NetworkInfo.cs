using System.Net.NetworkInformation;

namespace Tollmire.Engine;

/// <summary>What the engine reports about the network. A desktop has no carrier data: any working interface is a local-area network.</summary>
public static class NetworkInfo
{
    /// <summary>Set by players (and tests) that pretend to be on another network; null reports the real one.</summary>
    public static NetworkReachability? Override { get; set; }

    public static NetworkReachability Reachability => Override ?? Detect();

    static NetworkReachability Detect()
    {
        try { return NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ViaLocalAreaNetwork : NetworkReachability.NotReachable; }
        catch (NetworkInformationException) { return NetworkReachability.NotReachable; }
    }
}
