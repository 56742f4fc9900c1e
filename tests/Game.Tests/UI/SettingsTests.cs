/*
 * Drives the settings panel from the menu and checks each switch in three places: the setting
 * behind it, the label beside it and the preferences read afresh. Speaker and Window stand in for
 * sound and the application window, and are registered in beforeStart so that the flow finds them
 * in the scene's services. The single test depends on its order: open, click each switch once,
 * close with Escape, reread the file. The last step holds only because no switch is clicked twice.
 */
using Core.UI;
using Engine;
using Engine.Audio;
using Engine.Services;
using Engine.UI;
using Game.Tests.Flow;
using Game.Tests.LevelPlay;
using Xunit;

namespace Game.Tests.UI;

/// <summary>The settings over the menu: each switch changes its setting at once, shows it, and the choice is found
/// again by the next start (the same preferences file read afresh).</summary>
public sealed class SettingsTests
{
    /// <summary>
    /// Holds the mute flags in memory and records the names of the clips asked for as music, so the
    /// test can read both without any sound being played.
    /// </summary>
    private sealed class Speaker : IAudioService
    {
        public bool Muted { get; set; }
        public bool EffectsMuted { get; set; }
        public bool MusicMuted { get; set; }
        public readonly List<string> Music = new();
        public void PlaySound(AudioClip clip, float volume = 1f) { }
        public void PlayMusic(AudioClip clip, bool loop = true, float volume = 1f) => Music.Add(clip.Name);
        public void StopMusic() { }
    }

    private sealed class Window : IApplication
    {
        public bool Fullscreen { get; set; }
        public void Quit() { }
    }

    [Fact]
    public async Task Each_switch_turns_its_setting_and_shows_it_and_the_choices_hold_on_the_next_start()
    {
        var speaker = new Speaker();
        var window = new Window();
        using var flow = new FlowScene(FlowDocuments.Maps([[1]]), FlowDocuments.Levels([1]), [new StageShape(1)],
            beforeStart: f => { f.Host.Scene.Services.Set<IAudioService>(speaker); f.Host.Scene.Services.Set<IApplication>(window); });
        await flow.Loaded();
        Assert.Equal(["music"], speaker.Music);                           // the menu's music started
        var menu = flow.Ui.GetUIScreen<UIMenu>()!;
        var settings = menu.Get<UISettings>("m_settings");
        menu.Get<Button>("m_settingsButton").Click();
        Assert.True(settings.IsShowed);
        Assert.Same(settings.Panel.GetComponent<ModalPanel>(), UiSystemTop(flow));

        // The rows read their setting through a closure, so each call sees the current value. The
        // two audio rows negate the flag because the service stores muting while the label shows
        // sound: EffectsMuted false must read as ON.
        var motion = flow.Host.Scene.Services.Get<MotionSettings>();
        (string Button, string State, Func<bool> Setting)[] switches =
        [
            ("m_effectsButton", "m_effectsState", () => !speaker.EffectsMuted),
            ("m_musicButton", "m_musicState", () => !speaker.MusicMuted),
            ("m_fullscreenButton", "m_fullscreenState", () => window.Fullscreen),
            ("m_motionButton", "m_motionState", () => motion.Reduced),
        ];
        foreach (var (button, state, setting) in switches)
        {
            var label = settings.Get<TextLabel>(state);
            Assert.Equal(setting() ? UISettings.ON : UISettings.OFF, label.Text);
            // The value is taken before the click, so the loop checks a change and needs no fixed
            // starting state.
            bool before = setting();
            settings.Get<Button>(button).Click();
            Assert.NotEqual(before, setting());
            Assert.Equal(setting() ? UISettings.ON : UISettings.OFF, label.Text);
        }

        flow.Host.PressKey(Key.Escape);
        flow.Host.Step(2);
        Assert.False(settings.IsShowed);                                  // Escape closes the settings, not the game
        Assert.True(flow.Ui.GetUIScreen<UIMenu>()!.IsShowed);
        Assert.False(flow.Dialog.IsShowed);

        // A second Preferences on the same path knows only what was saved. Window.Fullscreen
        // starts false, so its one click must have stored 1.
        var again = new Preferences(System.IO.Path.Combine(flow.Folder, "prefs.json"), flow.Host.Scene.Log);
        Assert.True(new MotionSettings(again).Reduced);
        Assert.Equal(1, again.GetInt(UISettings.FullscreenKey));
    }

    /// <summary>
    /// Runs a frame before reading the top modal, so calling it also moves the scene on.
    /// </summary>
    private static ModalPanel? UiSystemTop(FlowScene flow)
    {
        flow.Host.Step();
        return UiSystem.For(flow.Host.Scene).TopModal;
    }
}
