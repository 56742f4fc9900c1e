namespace Core;

/// <summary>
/// The two screens that report on downloads: the loading indicator and the message box. The screen manager implements
/// it and registers itself as a scene service; the map manager and the wallet find it in their scene's services.
/// </summary>
public interface IStatusScreens
{
    /// <summary>Shows (true) or hides (false) the loading indicator.</summary>
    void OnLoadingStatus(bool status);

    /// <summary>Shows the message box; <paramref name="buttonCallback"/> runs when its button is pressed.</summary>
    void OnShowMessageBox(string title, string content, string buttonContent, Action buttonCallback);
}
