using System.Net.NetworkInformation;

namespace Tollmire.Engine;

/// <summary>What the engine reports about the network. A desktop has no carrier data: any working interface is a local-area network.</summary>
public static class NetworkInfo
{
    static readonly AsyncLocal<NetworkAccess?> override_ = new();

    /// <summary>
    /// Set by players (and tests) that pretend to be on another network; null reports the real one. A
    /// setting holds for the flow of work that made it, as <see cref="Folders"/> do.
    /// </summary>
    public static NetworkAccess? Override
    {
        get => override_.Value;
        set => override_.Value = value;
    }

    public static NetworkAccess Reachability => Override ?? Detect();

    static NetworkAccess Detect()
    {
        try { return NetworkInterface.GetIsNetworkAvailable() ? NetworkAccess.ViaLocalAreaNetwork : NetworkAccess.NotReachable; }
        catch (NetworkInformationException) { return NetworkAccess.NotReachable; }
    }
}
