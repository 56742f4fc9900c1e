using Engine;
using Engine.Services;

namespace Core.Utility;

/// <summary>Downloads of the game's documents and the network check before a map starts.</summary>
/// <remarks>A download may take 15 s; the connection check asks about the documents' base location. A scene changes
/// either with a <see cref="NetworkingOptions"/> service.</remarks>
public static class Networking
{
    private static readonly Dictionary<string, string> NoStore = new() { ["Cache-Control"] = "no-store" };

    private static NetworkingOptions OptionsOf(Scene? scene) => scene?.Services.Find<NetworkingOptions>() ?? NetworkingOptions.Default;

    /// <summary>
    /// A frame routine that downloads the text at <paramref name="url"/> (asking caches for a fresh copy) and then calls
    /// <paramref name="callback"/> on the main thread: (false, error text) when no answer came or the host answered
    /// with an error status, otherwise (true, body). A body larger than <see cref="DocumentReader.MaxDocumentBytes"/>
    /// arrives as a success with an empty text, which the readers take for a broken document; the real cause is logged
    /// as an error here. Start it on one of the caller's components; stopping the routine aborts the request.
    /// </summary>
    public static IEnumerator<Wait> OnDownloadTextFile(string url, Action<bool, string> callback)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(callback);
        var scene = Routine.Running?.Owner.Scene ?? Scene.Running;
        using var request = WebRequest.Get(url, NoStore);
        request.Timeout = OptionsOf(scene).DownloadTimeout;
        request.MaxBodyBytes = DocumentReader.MaxDocumentBytes;
        request.Send();
        while (!request.IsDone) yield return Wait.NextFrame;

        if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError)
            callback(false, request.Error ?? "");
        else
        {
            if (request.Result == WebRequestResult.DataProcessingError)
                (scene?.Log ?? Log.Shared).Error(
                    $"[Networking] OnDownloadTextFile: {url}: {request.Error}; it is handed on as an empty document");
            callback(true, request.Text);
        }
    }

    /// <summary>Calls <paramref name="callback"/> at once with whether the documents' host is reachable (carrier data or
    /// local network). Nothing is sent.</summary>
    public static void OnCheckInternetConnection(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        callback(OptionsOf(Scene.Running).Reachability() != NetworkReachability.NotReachable);
    }
}
