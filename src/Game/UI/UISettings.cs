using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.Services;
using Engine.UI;

// Authored fields are written by the content loader, which the compiler cannot see.
#pragma warning disable CS0649

namespace Core.UI;

/// <summary>
/// The settings, a dialog over the menu: sound effects, music, fullscreen and reduced motion, each a switch that shows
/// "ON" or "OFF". Every choice is kept at once in the player's preferences (by the audio, the motion setting and this
/// screen for fullscreen) and holds on the next start; Escape or "Done" closes it.
/// </summary>
/// <remarks>The fullscreen choice is put back when the game starts, since the window opens before the preferences are
/// read.</remarks>
public class UISettings : UIScreen
{
    public const string TITLE = "Settings";
    public const string ON = "ON";
    public const string OFF = "OFF";

    /// <summary>The preferences key of the fullscreen choice (1 for fullscreen).</summary>
    public const string FullscreenKey = "FULLSCREEN";

    private Button m_effectsButton = null!;
    private TextLabel m_effectsState = null!;
    private Button m_musicButton = null!;
    private TextLabel m_musicState = null!;
    private Button m_fullscreenButton = null!;
    private TextLabel m_fullscreenState = null!;
    private Button m_motionButton = null!;
    private TextLabel m_motionState = null!;
    private Button m_closeButton = null!;
    private Color m_offColor = new(0.69f, 0.75f, 0.77f);
    private Color m_offGradient = new(0.56f, 0.64f, 0.68f);
    [NonSerialized] private readonly Dictionary<Image, (Color Color, Color? Gradient)> m_onColors = new();

    protected override void OnEnable()
    {
        m_effectsButton.OnClick.AddListener(OnEffectsPressed);
        m_musicButton.OnClick.AddListener(OnMusicPressed);
        m_fullscreenButton.OnClick.AddListener(OnFullscreenPressed);
        m_motionButton.OnClick.AddListener(OnMotionPressed);
        m_closeButton.OnClick.AddListener(HideScreen);
    }

    protected override void OnDisable()
    {
        m_effectsButton.OnClick.RemoveListener(OnEffectsPressed);
        m_musicButton.OnClick.RemoveListener(OnMusicPressed);
        m_fullscreenButton.OnClick.RemoveListener(OnFullscreenPressed);
        m_motionButton.OnClick.RemoveListener(OnMotionPressed);
        m_closeButton.OnClick.RemoveListener(HideScreen);
    }

    protected override void Start()
    {
        if (Preferences is { } p && p.GetInt(FullscreenKey, 0) != 0 && Application is { } app) app.Fullscreen = true;
    }

    /// <summary>Opens over the current screen with every switch showing the setting in force.</summary>
    public override void ShowScreen()
    {
        base.ShowScreen();
        ShowStates();
    }

    private IAudioService? Audio => Scene?.Services.Find<IAudioService>();
    private MotionSettings? Motion => Scene?.Services.Find<MotionSettings>();
    private IApplication? Application => Scene?.Services.Find<IApplication>();
    private Preferences? Preferences => Scene?.Services.Find<Preferences>();

    public void OnEffectsPressed()
    {
        if (Audio is { } audio) audio.EffectsMuted = !audio.EffectsMuted;
        ShowStates();
    }

    public void OnMusicPressed()
    {
        if (Audio is { } audio) audio.MusicMuted = !audio.MusicMuted;
        ShowStates();
    }

    public void OnFullscreenPressed()
    {
        if (Application is not { } app) return;
        app.Fullscreen = !app.Fullscreen;
        if (Preferences is { } p)
        {
            p.SetInt(FullscreenKey, app.Fullscreen ? 1 : 0);
            p.Save();
        }
        ShowStates();
    }

    public void OnMotionPressed()
    {
        if (Motion is { } motion) motion.Reduced = !motion.Reduced;
        ShowStates();
    }

    private void ShowStates()
    {
        var audio = Audio;
        Show(m_effectsButton, m_effectsState, audio is null || !audio.EffectsMuted);
        Show(m_musicButton, m_musicState, audio is null || !audio.MusicMuted);
        Show(m_fullscreenButton, m_fullscreenState, Application?.Fullscreen == true);
        Show(m_motionButton, m_motionState, Motion?.Reduced == true);
    }

    /// <summary>A switch that is on keeps its authored colours; one that is off turns grey.</summary>
    private void Show(Button button, TextLabel state, bool on)
    {
        state.Text = on ? ON : OFF;
        if (button.TargetGraphic is not Image face) return;
        if (!m_onColors.TryGetValue(face, out var authored)) m_onColors[face] = authored = (face.Color, face.GradientColor);
        face.Color = on ? authored.Color : m_offColor;
        face.GradientColor = on ? authored.Gradient : m_offGradient;
    }
}
