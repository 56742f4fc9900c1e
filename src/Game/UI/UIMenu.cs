using Engine;
using Engine.Audio;
using Engine.Services;
using Engine.UI;

// Authored fields are written by the content loader, which the compiler cannot see.
#pragma warning disable CS0649

namespace Core.UI;

/// <summary>The menu: play the saved level, open the map screen, open the shop, turn the sound on or off (kept in
/// the preferences by the audio) and open the settings. A button left unauthored is simply not offered.</summary>
/// <remarks>Escape on the menu asks whether to leave the game.</remarks>
public class UIMenu : UIScreen
{
    public const string QUIT_TITLE = "Quit Game?";
    public const string QUIT_MESSAGE = "Your progress is saved.";
    public const string SOUND_ON_ICON = "\ue050";
    public const string SOUND_OFF_ICON = "\ue04f";

    private Button? m_mapButton;
    private Button? m_playButton;
    private Button? m_shopButton;
    private Button? m_soundButton;
    private TextLabel? m_soundIcon;
    private Button? m_settingsButton;
    private UISettings? m_settings;

    protected override void OnEnable()
    {
        m_mapButton?.OnClick.AddListener(OnMapButtonPressed);
        m_playButton?.OnClick.AddListener(OnPlayButtonPressed);
        m_shopButton?.OnClick.AddListener(OnShopButtonPressed);
        m_soundButton?.OnClick.AddListener(OnSoundButtonPressed);
        m_settingsButton?.OnClick.AddListener(OnSettingsButtonPressed);
    }

    protected override void OnDisable()
    {
        m_mapButton?.OnClick.RemoveListener(OnMapButtonPressed);
        m_playButton?.OnClick.RemoveListener(OnPlayButtonPressed);
        m_shopButton?.OnClick.RemoveListener(OnShopButtonPressed);
        m_soundButton?.OnClick.RemoveListener(OnSoundButtonPressed);
        m_settingsButton?.OnClick.RemoveListener(OnSettingsButtonPressed);
    }

    /// <summary>Shows the menu with the sound button telling whether the sound is on; the map button shows only when
    /// the scene has a map screen to open.</summary>
    public override void ShowScreen()
    {
        base.ShowScreen();
        m_mapButton?.GameObject.SetActive(Manager("the map button")?.GetUIScreen<UIMapV2>() is not null);
        ShowSoundState();
    }

    public void OnMapButtonPressed()
    {
        if (Manager("the map screen") is not { } ui) return;
        ui.IsFromMenu = false;
        ui.ShowScreen<UIMapV2>();
    }

    /// <summary>Starts the map saved as the player level: the last one laid out.</summary>
    public void OnPlayButtonPressed()
    {
        if (Manager("play") is not { } ui) return;
        ui.IsFromMenu = true;
        ui.ShowScreen<UIIngame>();
        ui.OnPlay(Game("play")?.PlayerLevel ?? 0);
    }

    /// <summary>Opens the shop with no back action, so its back button returns to the menu.</summary>
    public void OnShopButtonPressed() => Manager("the shop")?.ShowScreen<UIShop>();

    /// <summary>Mutes or unmutes every sound of the game; the audio keeps the choice for the next start.</summary>
    public void OnSoundButtonPressed()
    {
        if (Scene?.Services.Find<IAudioService>() is not { } audio) return;
        audio.Muted = !audio.Muted;
        ShowSoundState();
    }

    /// <summary>Opens the settings over the menu.</summary>
    public void OnSettingsButtonPressed() => m_settings?.ShowScreen();

    /// <summary>Back from the menu is leaving the game: asked first, since it is one key away from play.</summary>
    public override void OnEscape()
    {
        if (Scene?.Services.Find<IApplication>() is not { } app) return;
        Manager("the quit dialog")?.OnShowDialogBox(QUIT_TITLE, QUIT_MESSAGE, UIIngame.NO, UIIngame.YES, app.Quit);
    }

    private void ShowSoundState()
    {
        bool muted = Scene?.Services.Find<IAudioService>()?.Muted ?? false;
        if (m_soundIcon is not null) m_soundIcon.Text = muted ? SOUND_OFF_ICON : SOUND_ON_ICON;
    }
}
