namespace Engine.Services;

/// <summary>How the machine can reach the network, as the phone's reachability query reported it.</summary>
public enum NetworkReachability
{
    /// <summary>No network interface is up.</summary>
    NotReachable,

    /// <summary>Through a mobile data connection (which may cost the player).</summary>
    ViaCarrierDataNetwork,

    /// <summary>Through a local network (Wi-Fi or cable), or the location is on this machine.</summary>
    ViaLocalAreaNetwork,
}
