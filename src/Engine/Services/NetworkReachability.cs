namespace Engine.Services;

/// <summary>How the machine can reach the network, as the phone's reachability query reported it.</summary>
public enum NetworkReachability
{
    NotReachable,
    ViaCarrierDataNetwork,
    ViaLocalAreaNetwork,
}
