namespace Tollmire.Engine;

/// <summary>How the device reaches the network.</summary>
public enum NetworkAccess
{
    NotReachable = 0,
    ViaCarrierData = 1,
    ViaLocalAreaNetwork = 2,
}
