using System.Net;
using System.Net.NetworkInformation;

namespace Engine.Services;

/// <summary>Network reachability from the machine's interfaces. Nothing is sent.</summary>
public static class NetworkStatus
{
    /// <summary>
    /// The machine's state: <see cref="NetworkReachability.ViaLocalAreaNetwork"/> when an interface other than
    /// loopback and tunnels is up (Ethernet, Wi-Fi and the like), else <see cref="NetworkReachability.ViaCarrierDataNetwork"/>
    /// when a mobile-broadband or point-to-point link is up, else <see cref="NetworkReachability.NotReachable"/>.
    /// </summary>
    internal static NetworkReachability Interfaces()
    {
        NetworkInterface[] all;
        try { all = NetworkInterface.GetAllNetworkInterfaces(); }
        catch (NetworkInformationException) { return NetworkReachability.NotReachable; }

        bool carrier = false;
        foreach (var nic in all)
        {
            if (nic.OperationalStatus != OperationalStatus.Up) continue;
            switch (nic.NetworkInterfaceType)
            {
                case NetworkInterfaceType.Loopback:
                case NetworkInterfaceType.Tunnel:
                    continue;
                case NetworkInterfaceType.Ppp:
                case NetworkInterfaceType.Wwanpp:
                case NetworkInterfaceType.Wwanpp2:
                    carrier = true;
                    continue;
                default:
                    return NetworkReachability.ViaLocalAreaNetwork;
            }
        }
        return carrier ? NetworkReachability.ViaCarrierDataNetwork : NetworkReachability.NotReachable;
    }

    /// <summary>
    /// Whether the host behind <paramref name="location"/> can be reached. A <c>file://</c> location and an http host on
    /// this machine (loopback) count as the local network whatever the interfaces say, so a desktop with no network
    /// plays from its bundled documents; any other location asks <see cref="Interfaces"/>.
    /// </summary>
    public static NetworkReachability For(string location)
    {
        if (Uri.TryCreate(location, UriKind.Absolute, out var uri))
        {
            if (uri.IsFile || uri.IsLoopback) return NetworkReachability.ViaLocalAreaNetwork;
            if (IPAddress.TryParse(uri.Host, out var ip) && IPAddress.IsLoopback(ip)) return NetworkReachability.ViaLocalAreaNetwork;
        }
        return Interfaces();
    }
}
