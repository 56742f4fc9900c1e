using Core.Utility;
using Engine;
using Engine.Rendering;
using Engine.UI;

// Authored fields are written by the content loader, which the compiler cannot see.
#pragma warning disable CS0649

namespace Core.UI;

/// <summary>
/// The one entry point through which the game drives its screens: it switches between the main screens (menu, map,
/// in-game, shop), raises the overlays (loading, message box, dialogs, debug text) without switching, remembers the
/// current and the previous screen, and forwards the player's game actions to the game manager.
/// </summary>
/// <remarks>
/// A switch hides every screen but the debug screen, overlays included, then shows the one asked for (and again a
/// message box that is still unanswered, see <see cref="UIMessage"/>); overlays never change the current or the
/// previous screen. Screens are found by class, the first listed in <c>m_screens</c> winning.
/// Escape and Enter that no overlay took go to the current screen (<see cref="UIScreen.OnEscape"/>,
/// <see cref="UIScreen.OnSubmit"/>). Main thread only. The manager is also the scene's <see cref="IGameScreens"/> (and
/// <see cref="IStatusScreens"/>), through which the flow and the wallet tell the screens what happened; the screens ask
/// the game for what the player wants through <see cref="IGameFlow"/> only.
/// </remarks>
public partial class UIManager : Behaviour, IGameScreens
{
    private UIScreen[] m_screens = [];
    private ParticleEffect? m_winGameEffect;
    [NonSerialized] private UIScreen? m_previousOpenScreen;
    [NonSerialized] private UIScreen? m_currentOpenScreen;

    /// <summary>The scene's screen manager: the cached one, else the first found in the scene (then cached).</summary>
    public static UIManager? Instance => Scene.Running?.Instances.Find<UIManager>();

    /// <summary>Whether the running level was started from the menu (true) or from the map screen (false).</summary>
    public bool IsFromMenu { get; set; }

    /// <summary>A stage is running and accepts taps.</summary>
    public bool IsGameStart => Scene?.Instances.Find<GameManager>() is { } game && game.IsGameStart;

    /// <summary>The game, as the screens ask it for what the player wants; a scene without one is logged once per
    /// request.</summary>
    private IGameFlow? Flow(string asked) => Wiring.Find<GameManager>(this, asked);

    /// <summary>The screen made current by the last switch.</summary>
    public UIScreen? CurrentScreen => m_currentOpenScreen;

    /// <summary>The screen that was current before the last switch.</summary>
    public UIScreen? PreviousScreen => m_previousOpenScreen;

    protected override void OnEnable()
    {
        Scene!.Services.Set<IStatusScreens>(this);
        Scene.Services.Set<IGameScreens>(this);
    }

    // The desktop's keys for the current screen: what an open overlay takes (Escape, Enter) never reaches it.
    protected override void Update()
    {
        if (!m_currentOpenScreen.Exists() || !m_currentOpenScreen.IsShowed) return;
        var ui = UiSystem.For(Scene!);
        if (ui.GameBack) m_currentOpenScreen.OnEscape();
        else if (Input.KeyDown(Key.Enter) && !ui.TookKey(Key.Enter)) m_currentOpenScreen.OnSubmit();
    }

    protected override void OnDisable()
    {
        if (Scene!.Services.Find<IStatusScreens>() == this) Scene.Services.Set<IStatusScreens>(NoScreens.Instance);
        if (Scene.Services.Find<IGameScreens>() == this) Scene.Services.Set<IGameScreens>(NoScreens.Instance);
    }

    /// <summary>The first listed screen of class <typeparamref name="T"/> (or derived from it), or null.</summary>
    public T? GetUIScreen<T>() where T : UIScreen
    {
        foreach (var screen in m_screens)
            if (screen is T t && t.Exists()) return t;
        return null;
    }

    /// <summary>Switches to the screen of class <typeparamref name="T"/>: everything but the debug screen is hidden,
    /// that screen's own <see cref="UIScreen.ShowScreen"/> runs, and it becomes current, the old current previous.</summary>
    public void ShowScreen<T>() where T : UIScreen
    {
        HideAllScreen();
        GetUIScreen<T>()?.ShowScreen();
        m_previousOpenScreen = m_currentOpenScreen.Exists() ? m_currentOpenScreen : null;
        m_currentOpenScreen = GetUIScreen<T>();
        GetUIScreen<UIMessage>()?.ShowUnanswered();
    }

    /// <summary>Hides every screen except the debug screen.</summary>
    public void HideAllScreen()
    {
        foreach (var screen in m_screens)
            if (screen.Exists() && screen is not UIDebug) screen.HideScreen();
    }

    /// <summary>The first object of the scene, inactive ones included, named exactly <paramref name="name"/>.</summary>
    public GameObject? FindInActiveObjectByName(string name)
    {
        foreach (var go in Scene!.AllObjects())
            if (string.Equals(go.Name, name, StringComparison.Ordinal)) return go;
        return null;
    }

    /// <summary>Stands in for the manager once it is gone (at teardown), so a late report reaches nothing.</summary>
    private sealed class NoScreens : IGameScreens
    {
        public static readonly NoScreens Instance = new();

        public void OnLoadingStatus(bool status) { }
        public void OnShowMessageBox(string title, string content, string buttonContent, Action buttonCallback) { }
        public void ShowMenu() { }
        public void ShowIngame() { }
        public void OnSetLevelName(string levelName) { }
        public void OnSetLevelProgress(int levelProgress) { }
        public void OnShowGameResult(bool isPass, int levelIndex) { }
        public void Debug(string content) { }
    }
}
