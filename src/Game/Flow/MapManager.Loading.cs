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

    /// <summary>Downloads the map document and the level document; the map document is read first, then the level
    /// document, and the menu shows once both have been read. Every failure raises a message box whose button repeats
    /// the failed download, without limit.</summary>
    public void LoadMapData()
    {
        if (!Flow.Fire(FlowEvent.Load, "the documents are downloaded")) return;
        Documents.LoadMapData(MAP_DATA_URL, LEVEL_DATA_URL, maps =>
        {
            m_mapData = maps;
            LoadLevelData();
        }, LoadMapData);
    }

    /// <summary>Reads the level document (the one fetched with the map document, once it has arrived, else a fresh
    /// download); on success the menu shows.</summary>
    public void LoadLevelData()
    {
        // Already loading (right after the map document): the level document's early download belongs to this state.
        if (Flow.State != FlowState.Loading && !Flow.Fire(FlowEvent.Load, "the level document is downloaded")) return;
        Documents.LoadLevelData(LEVEL_DATA_URL, (levels, common) =>
        {
            m_levelData = levels;
            m_common = common;
            if (!Flow.Fire(FlowEvent.Loaded, "both documents are read")) return;
            m_currentLevel = null;
            Screens("showing the menu")?.ShowMenu();
        }, LoadLevelData);
    }

    /// <summary>The "ERROR" message box whose "Try Again" runs <paramref name="again"/> (if this manager still exists).</summary>
    private void Retry(string content, Action again) => Documents.Retry(content, again);
}
