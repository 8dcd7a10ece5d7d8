using System.Net.NetworkInformation;

namespace Tollmire.Engine;

/// <summary>What the engine reports about the network. A desktop has no carrier data: any working interface is a local-area network.</summary>
public static class NetworkInfo
{
    /// <summary>Set by players (and tests) that pretend to be on another network; null reports the real one.</summary>
    public static NetworkAccess? Override { get; set; }

    public static NetworkAccess Reachability => Override ?? Detect();

    static NetworkAccess Detect()
    {
        try { return NetworkInterface.GetIsNetworkAvailable() ? NetworkAccess.ViaLocalAreaNetwork : NetworkAccess.NotReachable; }
        catch (NetworkInformationException) { return NetworkAccess.NotReachable; }
    }
}
