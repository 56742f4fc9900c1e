using Engine;

namespace Core.UI;

public partial class UIManager
{
    /// <summary>Switches to the in-game screen and starts map <paramref name="nodeIndex"/>.</summary>
    public void OnPlay(int nodeIndex)
    {
        ShowScreen<UIIngame>();
        Flow("play")?.StartGame(nodeIndex);
    }

    /// <summary>Switches to the in-game screen and restarts the saved level from its first stage.</summary>
    public void OnReplay()
    {
        ShowScreen<UIIngame>();
        Flow("replay")?.ReplayGame();
    }

    /// <summary>Switches to the menu and clears the map.</summary>
    public void OnQuitGame()
    {
        ShowScreen<UIMenu>();
        Flow("leaving the map")?.QuitGame();
    }

    /// <summary>A tap that counts: it goes to the running stage.</summary>
    public void OnProcessGame() => Flow("a tap")?.ProcessGame();

    /// <summary>Opens the shop with a back action that returns to the screen it was opened from.</summary>
    public void OnShop()
    {
        var shop = GetUIScreen<UIShop>();
        if (shop is not null) shop.OnBackToPreviousScreenAction += () => BackToPreviousScreen(shop);
        ShowScreen<UIShop>();
    }

    /// <summary>The shop's back action: the in-game screen comes back as it was (not reset), other screens are shown
    /// anew; with no previous screen, the menu.</summary>
    private void BackToPreviousScreen(UIShop shop)
    {
        if (!m_previousOpenScreen.Exists())
        {
            ShowScreen<UIMenu>();
            return;
        }
        HideAllScreen();
        if (m_previousOpenScreen is UIIngame ingame)
        {
            ingame.ReshowScreen();
            m_currentOpenScreen = ingame;
            m_previousOpenScreen = shop;
        }
        else m_previousOpenScreen.ShowScreen();
    }

    public void ShowMenu() => ShowScreen<UIMenu>();

    public void ShowIngame() => ShowScreen<UIIngame>();

    public void OnSetLevelName(string levelName) => GetUIScreen<UIIngame>()?.OnSetLevelName(levelName);

    public void OnSetLevelProgress(int levelProgress) => GetUIScreen<UIIngame>()?.OnSetLevelProgress(levelProgress);

    /// <summary>The result of a map; a pass also plays the win effect, with or without an in-game screen.</summary>
    public void OnShowGameResult(bool isPass, int levelIndex)
    {
        GetUIScreen<UIIngame>()?.OnShowIngameResult(isPass, levelIndex);
        if (isPass && m_winGameEffect.Exists()) m_winGameEffect.Play();
    }

    /// <summary>Shows or hides the loading indicator; no switch. The indicator is shared by every loader (the wallet's
    /// gold document and the map manager's two documents load at the same time), so it hides only when the last
    /// loader that showed it is done: a player must not see the bare stage while a document is still on its way.</summary>
    public void OnLoadingStatus(bool status)
    {
        m_loadingRequests = status ? m_loadingRequests + 1 : Math.Max(0, m_loadingRequests - 1);
        var loading = GetUIScreen<UILoading>();
        if (loading is null) return;
        if (status) loading.ShowScreen();
        else if (m_loadingRequests == 0) loading.HideScreen();
    }

    [NonSerialized] private int m_loadingRequests;

    /// <summary>Raises the message box over whatever is shown; no switch.</summary>
    public void OnShowMessageBox(string title, string content, string buttonContent, Action buttonCallback)
        => GetUIScreen<UIMessage>()?.ShowMessageBox(title, content, buttonContent, buttonCallback);

    /// <summary>Raises the two-button dialog: <paramref name="optionContent1"/> closes, <paramref name="optionContent2"/>
    /// runs <paramref name="callback"/>.</summary>
    public void OnShowDialogBox(string title, string message, string optionContent1, string optionContent2, Action? callback)
        => GetUIScreen<UIDialog>()?.ShowDialogBox(title, message, optionContent1, optionContent2, callback);

    /// <summary>Raises the one-button dialog, whose only button closes it.</summary>
    public void OnShowDialogBox(string title, string message, string optionContent)
        => GetUIScreen<UIDialog>()?.ShowDialogBox(title, message, optionContent);

    /// <summary>Raises the two-button dialog with the price box showing <paramref name="gold"/>.</summary>
    public void OnShowDialogBox_WithGoldBox(string title, string message, string optionContent1, string optionContent2, int gold, Action? callback)
        => GetUIScreen<UIDialog>()?.ShowDialogBox_WithGoldBox(title, message, optionContent1, optionContent2, gold, callback);

    /// <summary>Writes the debug screen's text; does not show the screen.</summary>
    public void Debug(string content) => GetUIScreen<UIDebug>()?.Debug(content);
}
