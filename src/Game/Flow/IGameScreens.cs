namespace Core;

/// <summary>
/// What the flow tells the screens: the documents' loading and failures (through <see cref="IStatusScreens"/>), the
/// switches it makes, the map being laid out, its result and the debug text. The screen manager implements it and
/// registers itself as a scene service; the map manager and the game manager find it there and know nothing else of
/// the screens.
/// </summary>
public interface IGameScreens : IStatusScreens
{
    /// <summary>Both documents are read: the menu shows.</summary>
    void ShowMenu();

    /// <summary>Paid help from a result: the in-game screen shows again for the stage that starts.</summary>
    void ShowIngame();

    /// <summary>A map was laid out: its name, for the in-game title.</summary>
    void OnSetLevelName(string levelName);

    /// <summary>A map was laid out: the taps that fill the progress bar (the obstacles of all its stages).</summary>
    void OnSetLevelProgress(int levelProgress);

    /// <summary>The map ended; <paramref name="levelIndex"/> is -1 after a pass, the failed stage's place otherwise.</summary>
    void OnShowGameResult(bool isPass, int levelIndex);

    /// <summary>The resolved values of the stage being moved to.</summary>
    void Debug(string content);
}
