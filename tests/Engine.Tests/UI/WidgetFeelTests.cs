/*
 * Measures the small animations and the sound that go with a button press or a widget's
 * appearance. The motion tests note a resting value, trigger the motion by pointer, by code or by
 * showing an object, and step the host to sample it on the way and at its end. Positions at rest
 * are compared exactly, so a motion has to finish on its resting value and not merely near it. The
 * sound test swaps in Speaker as the audio service and reads back what was played.
 */
using System.Numerics;
using Engine.Audio;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>How widgets answer the player: a raised button's face, a widget that appears, a button's click sound.</summary>
public class WidgetFeelTests
{
    /// <summary>
    /// Stands in for real audio by noting the clip names in order. A muted speaker notes nothing,
    /// and music calls are ignored.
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
    /// Builds a button with a child named Face and steps one frame, so the caller can read the
    /// face's resting position. Nothing here hands the face to ButtonMotion, which has to find it
    /// for itself.
    /// </summary>
    private static (Button Button, RectTransform Face, ButtonMotion Motion) RaisedButton(UiScene ui, List<string> log)
    {
        var button = ui.Button("play", new(540, 960), new(400, 160), log);
        var face = ui.Widget("Face", Vector2.Zero, new(0, 14), new(400, 146), button.GameObject).GetComponent<RectTransform>()!;
        face.AnchorMin = Vector2.Zero;
        face.AnchorMax = Vector2.One;
        face.GameObject.AddComponent<Image>();
        var motion = button.GameObject.AddComponent<ButtonMotion>();
        ui.Host.Step();
        return (button, face, motion);
    }

    [Fact]
    public void A_held_press_sinks_the_face_and_letting_go_springs_it_back_past_rest_and_home()
    {
        using var ui = new UiScene();
        var log = new List<string>();
        var (_, face, motion) = RaisedButton(ui, log);
        var rest = face.AnchoredPosition;

        ui.Host.PointerMove(UiScene.Px(540, 960));
        ui.Host.PointerDown(UiScene.Px(540, 960));
        // Long enough for the sink to finish, since the next lines expect the full depth.
        ui.Host.StepSeconds(0.2);
        Assert.True(motion.IsSunk);
        Assert.Equal(rest.Y - motion.Sink, face.AnchoredPosition.Y, 3);
        Assert.True(motion.Transform.LocalScale.X <= 1f);          // no hover growth while held

        ui.Host.PointerUp(UiScene.Px(540, 960));
        float highest = float.MinValue;
        // The overshoot lasts only a few frames, so the height is sampled in each one; looking at
        // the end alone would miss it. Thirty frames are half a second.
        for (int i = 0; i < 30; i++) { ui.Host.Step(); highest = MathF.Max(highest, face.AnchoredPosition.Y); }
        Assert.True(highest > rest.Y + 0.5f, $"the spring overshoots (highest {highest})");
        Assert.Equal(rest, face.AnchoredPosition);
        Assert.Equal(["play"], log);
        Assert.Equal(motion.HoverScale, motion.Transform.LocalScale.X, 3);   // still under the pointer: hovered
    }

    [Fact]
    public void A_click_too_quick_to_see_and_a_key_click_still_sink_once_and_a_button_shown_again_is_at_rest()
    {
        using var ui = new UiScene();
        var log = new List<string>();
        var (button, face, motion) = RaisedButton(ui, log);
        var rest = face.AnchoredPosition;

        // Clicks from code, with no pointer press to hold the face down, so the sink has to play
        // by itself and come back.
        button.Click();
        ui.Host.Step(2);
        Assert.True(face.AnchoredPosition.Y < rest.Y - 1, "the face went down");
        ui.Host.StepSeconds(0.5);
        Assert.Equal(rest, face.AnchoredPosition);

        button.Click();
        ui.Host.Step(2);
        button.GameObject.SetActive(false);                         // the click closed its dialog mid-sink
        ui.Host.StepSeconds(0.5);
        button.GameObject.SetActive(true);
        // No frame runs between showing the button and this check, so the face must already be at
        // rest when the object becomes active.
        Assert.Equal(rest, face.AnchoredPosition);
        Assert.Equal(Vector3.One, motion.Transform.LocalScale);
    }

    [Fact]
    public void An_appearing_overlay_fades_and_pops_from_its_starting_values_every_time_it_is_shown()
    {
        using var ui = new UiScene();
        var panel = ui.Widget("Panel", Vector2.Zero, Vector2.Zero, new(1080, 1920));
        var veil = ui.Widget("Veil", Vector2.Zero, Vector2.Zero, new(1080, 1920), panel);
        var group = veil.AddComponent<CanvasGroup>();
        veil.AddComponent<AppearMotion>().FromAlpha = 0;
        var card = ui.Widget("Card", Vector2.Zero, new(0, 100), new(900, 600), panel);
        var pop = card.AddComponent<AppearMotion>();
        pop.FromScale = 0.85f;
        var late = ui.Widget("Late", Vector2.Zero, new(0, -300), new(200, 100), panel).AddComponent<AppearMotion>();
        // Added to the resting place: -300 - 200 puts the widget at y -500 while it waits.
        late.FromOffset = new Vector2(0, -200);
        late.Delay = 0.3f;
        ui.Host.Step();
        panel.SetActive(false);

        // The second round catches a motion that takes its half-finished or starting values for
        // the resting ones when it is shown again.
        for (int shown = 0; shown < 2; shown++)
        {
            panel.SetActive(true);
            // Read before any step: the starting values must be in place at once, or the finished
            // look would flash up for a frame.
            Assert.Equal(0f, group.Alpha);
            Assert.Equal(0.85f, card.Transform.LocalScale.X, 4);
            Assert.Equal(new Vector2(0, -500), late.GetComponent<RectTransform>()!.AnchoredPosition);

            float peak = 0;
            // Fourteen frames are about 0.23 seconds, enough for the fade and the pop but short of
            // the 0.3 second delay of the late widget.
            for (int i = 0; i < 14; i++) { ui.Host.Step(); peak = MathF.Max(peak, card.Transform.LocalScale.X); }
            Assert.True(peak > 1.01f, $"the pop overshoots (peak {peak})");
            Assert.Equal(Vector3.One, card.Transform.LocalScale);
            Assert.Equal(1f, group.Alpha);
            Assert.Equal(new Vector2(0, -500), late.GetComponent<RectTransform>()!.AnchoredPosition);   // still waiting

            // Brings the total to about 0.63 seconds, past the delay and the move that follows it.
            ui.Host.StepSeconds(0.4);
            Assert.Equal(new Vector2(0, -300), late.GetComponent<RectTransform>()!.AnchoredPosition);
            if (shown == 0)
            {
                panel.SetActive(false);
                ui.Host.Step();
            }
        }
    }

    [Fact]
    public void A_button_plays_its_click_sound_on_every_click_and_none_when_it_cannot_be_pressed()
    {
        using var ui = new UiScene();
        var speaker = new Speaker();
        // Registered in the scene's services, where the button's sound is expected to look for its
        // player.
        ui.Host.Scene.Services.Set<IAudioService>(speaker);
        var log = new List<string>();
        var button = ui.Button("ok", new(540, 960), new(300, 150), log);
        button.ClickSound = AudioClip.FromFile("sounds/button.wav");
        ui.Host.Step();

        ui.Click(UiScene.Px(540, 960));
        button.Click();
        button.Interactable = false;
        ui.Click(UiScene.Px(540, 960));
        // Disabling has to stop clicks from code as well as those from the pointer.
        button.Click();

        // Four attempts give two sounds and two clicks. The clip's name is the file name without
        // folder and extension.
        Assert.Equal(["button", "button"], speaker.Played);
        Assert.Equal(["ok", "ok"], log);
    }
}
