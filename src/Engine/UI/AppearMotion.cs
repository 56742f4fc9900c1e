using System.Numerics;
using Engine.Audio;

namespace Engine.UI;

/// <summary>
/// Plays each time its object becomes active (shown, or a parent shown): the widget starts at <see cref="FromScale"/>
/// times its size, <see cref="FromOffset"/> away from its place and, with a <see cref="CanvasGroup"/> on the object, at
/// <see cref="FromAlpha"/>, and reaches its authored scale, place and full alpha in <see cref="Duration"/> seconds after
/// <see cref="Delay"/>. A veil that fades in, a dialog that pops (scale from 0.85 with <see cref="Ease.OutBack"/>), a
/// result that bounces in, buttons that arrive one after another.
/// </summary>
/// <remarks>The starting values are written at once, so a delayed widget waits in its starting state. Hiding the
/// widget midway ends the motion; it plays from the start the next time. With reduced motion (<see cref="MotionSettings"/>)
/// only the fade plays: the widget stands at its authored scale and place from the start.</remarks>
public sealed class AppearMotion : Behaviour
{
    /// <summary>Seconds of frame time from the starting values to the authored ones, after
    /// <see cref="Delay"/>.</summary>
    public float Duration { get; set; } = 0.2f;

    /// <summary>Seconds the widget waits in its starting state before it moves; 0 starts at once.</summary>
    public float Delay { get; set; }

    /// <summary>The scale it starts from, as a fraction of its authored scale; 1 for none.</summary>
    public float FromScale { get; set; } = 1f;

    /// <summary>Where it starts from, in canvas units from its authored place (a <see cref="RectTransform"/>'s).</summary>
    public Vector2 FromOffset { get; set; }

    /// <summary>The alpha its <see cref="CanvasGroup"/> starts from; 1 for none.</summary>
    public float FromAlpha { get; set; } = 1f;

    /// <summary>The easing of scale and place.</summary>
    public Ease Ease { get; set; } = Ease.OutBack;

    /// <summary>The easing of the fade.</summary>
    public Ease FadeEase { get; set; } = Ease.OutQuad;

    /// <summary>Played through the scene's audio each time the motion plays (a dialog's opening); none when not set.</summary>
    public AudioClip? Sound { get; set; }

    [NonSerialized] private Vector3 _scale = Vector3.One;
    [NonSerialized] private Vector2 _place;
    [NonSerialized] private bool _known;

    /// <summary>Records the authored scale and place the motion ends at, before any motion has touched them.</summary>
    protected override void Awake()
    {
        _scale = Transform.LocalScale;
        if (GetComponent<RectTransform>() is { } rect) _place = rect.AnchoredPosition;
        _known = true;
    }

    /// <summary>Plays the motion each time the object becomes active.</summary>
    protected override void OnEnable() => Play();

    /// <summary>Plays the motion again from its starting values.</summary>
    public void Play()
    {
        if (!_known || Scene is null) return;
        if (Sound is not null) Scene.Services.Find<IAudioService>()?.PlaySound(Sound);
        bool still = MotionSettings.IsReduced(this);
        if (still)
        {
            Transform.LocalScale = _scale;
            if (GetComponent<RectTransform>() is { } at) at.AnchoredPosition = _place;
        }
        if (FromScale != 1f && !still)
        {
            Transform.LocalScale = _scale * FromScale;
            this.ScaleTo(_scale, Duration, Ease).From(new Vector4(_scale * FromScale, 1)).Delay(Delay);
        }
        if (FromOffset != Vector2.Zero && !still && GetComponent<RectTransform>() is { } rect)
        {
            rect.AnchoredPosition = _place + FromOffset;
            rect.MoveTo(_place, Duration, Ease).From(_place + FromOffset).Delay(Delay);
        }
        if (FromAlpha != 1f && GetComponent<CanvasGroup>() is { } group)
        {
            group.Alpha = FromAlpha;
            group.FadeTo(1f, Duration, FadeEase).From(FromAlpha).Delay(Delay);
        }
    }
}
