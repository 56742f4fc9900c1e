using Engine.Services;

namespace Core.Utility;

/// <summary>
/// How <see cref="Networking"/> behaves in one scene: how long a download may take and where the connection check
/// asks. A scene without this service uses <see cref="Default"/>; tests register their own on their scene.
/// </summary>
internal sealed class NetworkingOptions
{
    public static NetworkingOptions Default { get; } = new();

    /// <summary>How long one download may take.</summary>
    public TimeSpan DownloadTimeout { get; init; } = WebRequest.DefaultTimeout;

    /// <summary>Where <see cref="Networking.OnCheckInternetConnection"/> asks; by default the reachability of the
    /// documents' base location, so bundled <c>file://</c> documents always count as reachable.</summary>
    public Func<NetworkReachability> Reachability { get; init; } = () => NetworkStatus.For(GameBuildSettings.DataBaseUrl);
}
