using Engine;
using Engine.Services;

namespace Core.Utility;

/// <summary>Downloads of the game's documents and the network check before a map starts.</summary>
public static class Networking
{
    /// <summary>How long one download may take (15 s); tests shorten it.</summary>
    internal static TimeSpan DownloadTimeout { get; set; } = WebRequest.DefaultTimeout;

    private static readonly Dictionary<string, string> NoStore = new() { ["Cache-Control"] = "no-store" };

    /// <summary>Where <see cref="OnCheckInternetConnection"/> asks; by default the reachability of the documents' base
    /// location, so bundled <c>file://</c> documents always count as reachable. Tests replace it.</summary>
    internal static Func<NetworkReachability> Reachability { get; set; } = () => NetworkStatus.For(BuildSettings.DataBaseUrl);

    /// <summary>
    /// A frame routine that downloads the text at <paramref name="url"/> (asking caches for a fresh copy) and then calls
    /// <paramref name="callback"/> on the main thread: (false, error text) when no answer came or the host answered
    /// with an error status, otherwise (true, body). A body larger than <see cref="DocumentReader.MAX_DOCUMENT_BYTES"/>
    /// arrives as a success with an empty text, which the readers take for a broken document; the real cause is logged
    /// as an error here. Start it on one of the caller's components; stopping the routine aborts the request.
    /// </summary>
    public static IEnumerator<Wait> OnDownloadTextFile(string url, Action<bool, string> callback)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(callback);
        using var request = WebRequest.Get(url, NoStore);
        request.Timeout = DownloadTimeout;
        request.MaxBodyBytes = DocumentReader.MAX_DOCUMENT_BYTES;
        request.Send();
        while (!request.IsDone) yield return Wait.NextFrame;

        if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError)
            callback(false, request.Error ?? "");
        else
        {
            if (request.Result == WebRequestResult.DataProcessingError)
                (GameScene.Current?.Log ?? Log.Shared).Error(
                    $"[Networking] OnDownloadTextFile: {url}: {request.Error}; it is handed on as an empty document");
            callback(true, request.Text);
        }
    }

    /// <summary>Calls <paramref name="callback"/> at once with whether the documents' host is reachable (carrier data or
    /// local network). Nothing is sent.</summary>
    public static void OnCheckInternetConnection(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        callback(Reachability() != NetworkReachability.NotReachable);
    }
}
