using Core.UI;
using Core.Utility;
using Engine;

namespace Core;

public partial class MapManager
{
    public const string ERROR_TITLE = "ERROR";
    public const string TRY_AGAIN = "Try Again";
    public const string MAP_DOWNLOAD_FAILED_TEXT = "Network can't download map data!\nPlease try again";
    public const string MAP_BROKEN_TEXT = "Map data is broken!\nPlease try again";
    public const string LEVEL_DOWNLOAD_FAILED_TEXT = "Network can't download level data!\nPlease try again";
    public const string LEVEL_BROKEN_TEXT = "Level data is broken!\nPlease try again";
    public const string NO_NETWORK_TEXT = "Can't connected to the network!\nPlease try again";

    // The level document is fetched alongside the map document, so that a slow host costs one wait, not two. It is
    // still read only once the map document has been: a failure shows the same box, in the same order, as one fetch
    // after the other would. A "Try Again" on the level document fetches it afresh.
    private Engine.Routine? m_levelEarly;
    private (bool Success, string Payload)? m_levelEarlyResult;

    /// <summary>Downloads the map document and the level document; the map document is read first, then the level
    /// document, and the menu shows once both have been read. Every failure raises a message box whose button repeats
    /// the failed download, without limit.</summary>
    public void LoadMapData()
    {
        UIManager.Instance?.OnLoadingStatus(true);
        StopRoutine(m_levelEarly);
        m_levelEarlyResult = null;
        m_levelEarly = StartRoutine(Networking.OnDownloadTextFile(LEVEL_DATA_URL, (ok, text) => m_levelEarlyResult = (ok, text)));
        StartRoutine(Networking.OnDownloadTextFile(MAP_DATA_URL, OnMapDataDownloaded));
    }

    /// <summary>Reads the level document (the one fetched with the map document, once it has arrived, else a fresh
    /// download); on success the menu shows.</summary>
    public void LoadLevelData()
    {
        UIManager.Instance?.OnLoadingStatus(true);
        var early = m_levelEarly;
        m_levelEarly = null;
        if (m_levelEarlyResult is null && early is not { IsRunning: true })
        {
            StartRoutine(Networking.OnDownloadTextFile(LEVEL_DATA_URL, OnLevelDataDownloaded));
            return;
        }
        StartRoutine(TakeEarlyLevelData(early));
    }

    private IEnumerator<Engine.Wait> TakeEarlyLevelData(Engine.Routine? early)
    {
        while (m_levelEarlyResult is null)
        {
            // Stopped without an answer (this manager was switched off meanwhile): fetch it as if it never started.
            if (early is not { IsRunning: true })
            {
                StartRoutine(Networking.OnDownloadTextFile(LEVEL_DATA_URL, OnLevelDataDownloaded));
                yield break;
            }
            yield return Engine.Wait.NextFrame;
        }
        var (success, payload) = m_levelEarlyResult.Value;
        m_levelEarlyResult = null;
        OnLevelDataDownloaded(success, payload);
    }

    private void OnMapDataDownloaded(bool success, string payload)
    {
        UIManager.Instance?.OnLoadingStatus(false);
        if (!success)
        {
            Log.Warning($"[MapManager] LoadMapData: download of {MAP_DATA_URL} failed: {payload}");
            Retry(MAP_DOWNLOAD_FAILED_TEXT, LoadMapData);
            return;
        }
        if (!DocumentReader.TryReadMapDocument(payload, out var data, out var error))
        {
            Log.Error($"[MapManager] LoadMapData: the map data is broken: {error}");
            Retry(MAP_BROKEN_TEXT, LoadMapData);
            return;
        }
        m_mapData = data.map;
        LoadLevelData();
    }

    private void OnLevelDataDownloaded(bool success, string payload)
    {
        UIManager.Instance?.OnLoadingStatus(false);
        if (!success)
        {
            Log.Warning($"[MapManager] LoadLevelData: download of {LEVEL_DATA_URL} failed: {payload}");
            Retry(LEVEL_DOWNLOAD_FAILED_TEXT, LoadLevelData);
            return;
        }
        if (!DocumentReader.TryReadLevelDocument(payload, out var config, out var error))
        {
            Log.Error($"[MapManager] LoadLevelData: the level data is broken: {error}");
            Retry(LEVEL_BROKEN_TEXT, LoadLevelData);
            return;
        }
        m_levelData = config.levels;
        m_common = config.common;
        UIManager.Instance?.ShowScreen<UIMenu>();
    }

    /// <summary>The "ERROR" message box whose "Try Again" runs <paramref name="again"/> (if this manager still exists).</summary>
    private void Retry(string content, Action again)
    {
        if (UIManager.Instance is not { } ui)
        {
            Log.Error($"[MapManager] {ERROR_TITLE}: {content.Replace('\n', ' ')} (no message screen to offer a retry)");
            return;
        }
        ui.OnShowMessageBox(ERROR_TITLE, content, TRY_AGAIN, () =>
        {
            if (this.Exists()) again();
        });
    }
}
