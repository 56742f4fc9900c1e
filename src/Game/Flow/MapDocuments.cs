using Core.Utility;
using Engine;

namespace Core;

/// <summary>
/// Downloads the map document and then the level document for the map manager, with the loading indicator shown
/// around each and a message box on every failure whose "Try Again" repeats the failed step, without limit.
/// </summary>
/// <remarks>
/// The level document is fetched alongside the map document, so that a slow host costs one wait, not two. It is still
/// read only once the map document has been: a failure shows the same box, in the same order, as one fetch after the
/// other would. A "Try Again" on the level document fetches it afresh. The downloads are frame routines started
/// through the flow's states, so leaving the loading state stops them. Main thread only.
/// </remarks>
public sealed class MapDocuments
{
    private readonly Behaviour _owner;
    private readonly FlowStates _flow;
    private readonly Func<IStatusScreens?> _screens;
    private Routine? _levelEarly;
    private (bool Success, string Payload)? _levelEarlyResult;

    /// <param name="owner">The component whose object runs the downloads and whose log they write to.</param>
    /// <param name="flow">The states that own the download routines.</param>
    /// <param name="screens">The loading indicator and the message box, asked for at each report.</param>
    public MapDocuments(Behaviour owner, FlowStates flow, Func<IStatusScreens?> screens)
    {
        _owner = owner;
        _flow = flow;
        _screens = screens;
    }

    /// <summary>Starts both downloads; <paramref name="read"/> gets the map document's maps once they are read, and
    /// <paramref name="again"/> is what "Try Again" runs after a failure.</summary>
    public void LoadMapData(string mapUrl, string levelUrl, Action<MapData[]> read, Action again)
    {
        _screens()?.OnLoadingStatus(true);
        _levelEarlyResult = null;
        _levelEarly = _flow.Start(Networking.OnDownloadTextFile(levelUrl, (ok, text) => _levelEarlyResult = (ok, text)));
        _flow.Start(Networking.OnDownloadTextFile(mapUrl, (ok, text) => MapDataDownloaded(mapUrl, ok, text, read, again)));
    }

    /// <summary>Reads the level document (the one fetched with the map document, once it has arrived, else a fresh
    /// download); <paramref name="read"/> gets its levels and common values.</summary>
    public void LoadLevelData(string levelUrl, Action<LevelData[], CommonData> read, Action again)
    {
        _screens()?.OnLoadingStatus(true);
        var early = _levelEarly;
        _levelEarly = null;
        Action<bool, string> report = (ok, text) => LevelDataDownloaded(levelUrl, ok, text, read, again);
        if (_levelEarlyResult is null && early is not { IsRunning: true })
        {
            _flow.Start(Networking.OnDownloadTextFile(levelUrl, report));
            return;
        }
        _flow.Start(TakeEarlyLevelData(early, levelUrl, report));
    }

    /// <summary>The "ERROR" message box whose "Try Again" runs <paramref name="again"/> (if the owner still exists).</summary>
    public void Retry(string content, Action again)
    {
        if (_screens() is not { } screens)
        {
            _owner.Log.Error($"[MapManager] {MapManager.ERROR_TITLE}: {content.Replace('\n', ' ')} (no message screen to offer a retry)");
            return;
        }
        screens.OnShowMessageBox(MapManager.ERROR_TITLE, content, MapManager.TRY_AGAIN, () =>
        {
            if (_owner.Exists()) again();
        });
    }

    private IEnumerator<Wait> TakeEarlyLevelData(Routine? early, string levelUrl, Action<bool, string> report)
    {
        while (_levelEarlyResult is null)
        {
            // Stopped without an answer (the manager was switched off meanwhile): fetch it as if it never started.
            if (early is not { IsRunning: true })
            {
                _flow.Start(Networking.OnDownloadTextFile(levelUrl, report));
                yield break;
            }
            yield return Wait.NextFrame;
        }
        var (success, payload) = _levelEarlyResult.Value;
        _levelEarlyResult = null;
        report(success, payload);
    }

    private void MapDataDownloaded(string url, bool success, string payload, Action<MapData[]> read, Action again)
    {
        _screens()?.OnLoadingStatus(false);
        if (!success)
        {
            _owner.Log.Warning($"[MapManager] LoadMapData: download of {url} failed: {payload}");
            Retry(MapManager.MAP_DOWNLOAD_FAILED_TEXT, again);
            return;
        }
        if (!DocumentReader.TryReadMapDocument(payload, out var data, out var error))
        {
            _owner.Log.Error($"[MapManager] LoadMapData: the map data is broken: {error}");
            Retry(MapManager.MAP_BROKEN_TEXT, again);
            return;
        }
        read(data.map);
    }

    private void LevelDataDownloaded(string url, bool success, string payload, Action<LevelData[], CommonData> read, Action again)
    {
        _screens()?.OnLoadingStatus(false);
        if (!success)
        {
            _owner.Log.Warning($"[MapManager] LoadLevelData: download of {url} failed: {payload}");
            Retry(MapManager.LEVEL_DOWNLOAD_FAILED_TEXT, again);
            return;
        }
        if (!DocumentReader.TryReadLevelDocument(payload, out var config, out var error))
        {
            _owner.Log.Error($"[MapManager] LoadLevelData: the level data is broken: {error}");
            Retry(MapManager.LEVEL_BROKEN_TEXT, again);
            return;
        }
        read(config.levels, config.common);
    }
}
