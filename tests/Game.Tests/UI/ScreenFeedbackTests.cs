/*
 * Plays short maps through a headless flow scene and checks what the player sees and hears in
 * return: bar fill, gold label, icons and the order of sounds. Flow builds the scene from a list
 * of stages, and a Speaker registered as the audio service records the sounds by name. Each test
 * awaits Loaded before it touches a screen or starts a map, then steps the host for whatever needs
 * time to happen.
 */
using System.Globalization;
using Core.UI;
using Engine.Audio;
using Engine.UI;
using Game.Tests.Flow;
using Game.Tests.LevelPlay;
using Xunit;

namespace Game.Tests.UI;

/// <summary>What the screens tell the player beyond their texts: the progress bar, the gold counting up, the sounds of
/// play, the menu's sound toggle, and the play button's memory of the last map.</summary>
public sealed class ScreenFeedbackTests
{
    /// <summary>
    /// Keeps the names of the sounds in the order they were asked for, so tests can compare whole
    /// sequences. A muted speaker records nothing, and music is ignored, so it never appears in
    /// those lists.
    /// </summary>
    private sealed class Speaker : IAudioService
    {
        public readonly List<string> Played = new();
        public bool Muted { get; set; }
        public void PlaySound(AudioClip clip, float volume = 1f) { if (!Muted) Played.Add(clip.Name); }
        public void PlayMusic(AudioClip clip, bool loop = true, float volume = 1f) { }
        public void StopMusic() { }
    }

    /// <summary>
    /// Gives each map the same stages in the same order. The speaker goes in through beforeStart,
    /// so it is in place as the audio service before the scene starts.
    /// </summary>
    private static FlowScene Flow(StageShape[] stages, int maps = 1, Speaker? speaker = null) => new(
        FlowDocuments.Maps(Enumerable.Repeat(stages.Select(s => s.Id).ToArray(), maps).ToArray()),
        FlowDocuments.Levels(stages.Select(s => s.Id)), stages,
        beforeStart: speaker is null ? null : f => f.Host.Scene.Services.Set<IAudioService>(speaker));

    [Fact]
    public async Task Every_counted_tap_fills_its_share_of_the_bar_over_all_the_maps_obstacles()
    {
        using var flow = Flow([new(1, 3), new(2, 3), new(3, 3), new(4, 3)]);
        await flow.Loaded();
        var first = flow.StartMap(0);
        var fill = flow.Ingame.Get<Image>("m_progressFill");

        // The map has four stages of three obstacles, 12 in all. Three taps finish the first stage
        // and fill 3 / 12 = 0.25 of the bar; a bar counted per stage would read 1 here.
        for (int i = 0; i < 3; i++) { flow.Host.Tap(FlowScene.TapPoint); flow.Host.Step(2); }

        Assert.Equal(12, flow.Ingame.LevelProgress);
        Assert.Equal(0.25f, fill.FillAmount, 4);
        Assert.False(first.IsStarted);
    }

    [Fact]
    public async Task Taps_snap_and_the_last_releases_with_their_sounds_results_sound_and_new_gold_counts_up_with_a_coin()
    {
        var speaker = new Speaker();
        using var flow = Flow([new(1, 2), new(2, 1)], speaker: speaker);
        await flow.Loaded();
        var first = flow.StartMap(0);
        // Drops whatever was recorded while loading and starting, so that the exact list below
        // holds the taps' sounds alone.
        speaker.Played.Clear();

        // The stage has two obstacles: the first tap gives the snap, and the last gives the
        // release in place of a snap, not after one.
        flow.SnapAll(first);
        Assert.Equal(["snap", "release"], speaker.Played);
        flow.Outcome(first, finished: false);
        Assert.Equal("fail", speaker.Played[^1]);

        var gold = flow.Ingame.Get<TextLabel>("m_goldAmount");
        int before = flow.Wallet.Gold;
        // UpdateBalance takes the new total, not a difference. A rise plays the coin within the
        // call itself, before any step.
        flow.Wallet.UpdateBalance(before + 100);
        Assert.Equal("coin", speaker.Played[^1]);
        flow.Host.StepSeconds(UIIngame.GOLD_COUNT_SECONDS / 2);
        int halfway = int.Parse(gold.Text, CultureInfo.InvariantCulture);
        Assert.InRange(halfway, before + 1, before + 99);              // on its way, not there at once
        // Half the counting time has already passed, so this runs well beyond the end: the label
        // must come to rest on the exact total and not overshoot.
        flow.Host.StepSeconds(UIIngame.GOLD_COUNT_SECONDS);
        Assert.Equal((before + 100).ToString(CultureInfo.InvariantCulture), gold.Text);

        int sounds = speaker.Played.Count;
        flow.Wallet.UpdateBalance(before);                              // gold spent: it counts down, without a coin
        Assert.Equal(sounds, speaker.Played.Count);

        flow.Ui.OnReplay();
        flow.Host.Until("the map starts again", () => flow.Map.LevelList[0].IsStarted, 2);
        // The copy keeps the loop valid even if the level list changes while its stages are
        // played.
        foreach (var stage in flow.Map.LevelList.ToArray()) flow.Play(stage, pass: true);
        Assert.Equal(["pass", "win"], speaker.Played[^2..]);       // the jingle, and the sparkle of the confetti
    }

    [Fact]
    public async Task The_sound_toggle_mutes_and_unmutes_and_shows_which_and_the_map_button_needs_a_map_screen()
    {
        var speaker = new Speaker();
        using var flow = Flow([new(1, 2)], speaker: speaker);
        await flow.Loaded();
        var menu = flow.Ui.GetUIScreen<UIMenu>()!;
        var sound = menu.Get<Button>("m_soundButton");
        var icon = menu.Get<TextLabel>("m_soundIcon");
        Assert.Equal(UIMenu.SOUND_ON_ICON, icon.Text);
        var map = menu.Get<Button>("m_mapButton").GameObject;
        Assert.True(map.ActiveSelf);
        // The menu decides whether to show the map button when it is itself shown, so it has to be
        // shown again after the list changes.
        flow.Ui.Set("m_screens", flow.Ui.Get<UIScreen[]>("m_screens").Where(s => s is not UIMapV2).ToArray());
        flow.Ui.ShowScreen<UIMenu>();
        Assert.False(map.ActiveSelf);                                   // no map screen to open: no map button

        sound.Click();
        Assert.True(speaker.Muted);
        Assert.Equal(UIMenu.SOUND_OFF_ICON, icon.Text);
        // Leaving and coming back makes the menu set its icon anew; it must follow the service's
        // mute state, not fall back to the "on" icon.
        flow.Ui.ShowScreen<UIIngame>();
        flow.Ui.ShowScreen<UIMenu>();
        Assert.Equal(UIMenu.SOUND_OFF_ICON, icon.Text);                 // the menu shows the setting it finds

        sound.Click();
        Assert.False(speaker.Muted);
        Assert.Equal(UIMenu.SOUND_ON_ICON, icon.Text);
    }

    [Fact]
    public async Task After_a_map_was_played_and_left_the_menus_play_button_starts_that_map_again()
    {
        using var flow = Flow([new(1, 2)], maps: 6);
        await flow.Loaded();
        flow.Ui.IsFromMenu = false;                                     // as the map screen starts a level
        // Index 5 is the last of the six maps, so a play button that fell back to the first map
        // would fail the check below.
        flow.StartMap(5);
        flow.Ui.OnQuitGame();
        flow.Host.Step();

        flow.Ui.GetUIScreen<UIMenu>()!.OnPlayButtonPressed();
        flow.Host.Until("the map starts", () => flow.Map.IsGameStart, 2);
        Assert.Equal(5, flow.Map.CurrentMapIndex);
        Assert.True(flow.Ui.IsFromMenu);
    }
}
