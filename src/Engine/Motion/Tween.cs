using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine;

/// <summary>
/// One animation of a property from a start value to an end value over a time, eased, or of a rotation turned toward
/// an end at a rate. The engine's one kind of tween, driven in one of two ways:
/// <list type="bullet">
/// <item>by the scene, fire and forget: the widget helpers of <see cref="Tweens"/> (<c>group.FadeTo(1, 0.2f)</c>,
/// <c>panel.ScaleTo(…)</c>) start it at once; configure it in the same statement (<see cref="From(float)"/>,
/// <see cref="Delay"/>, <see cref="Loop"/>, <see cref="Then"/>);</item>
/// <item>by a frame routine of its caller: the factories (<see cref="Move"/>, <see cref="Turn(Transform, Quaternion,
/// Quaternion, float, Ease)"/>, <see cref="TurnToward"/>, <see cref="Pause"/>, …) build it unstarted and
/// <see cref="Run"/> gives the routine that steps it, so it belongs to the behaviour that starts that routine.</item>
/// </list>
/// </summary>
/// <remarks>
/// Tweens step once per frame, on the frame time. The first value is written when the tween starts (or when its delay
/// has passed); the last step writes the end value exactly and then runs <see cref="Then"/>. A tween ends without
/// completing when it is cancelled, when its target is destroyed, or when every tween of its target is stopped
/// (<see cref="TweenSystem.StopAll"/>). One driven by the scene also ends when another scene-driven tween of the same
/// property of the same target starts, or when its target's object is deactivated; one driven by a routine ends with
/// the routine instead, and two of them may drive the same property side by side.
/// </remarks>
public sealed partial class Tween
{
    private TweenSystem? _system;
    private Action? _then;
    private float _delay, _waited;
    private int _loops;
    private bool _pingPong, _started;
    private bool _byRoutine;

    /// <summary>True for a tween a frame routine drives (see <see cref="Run"/>), not the scene.</summary>
    internal bool IsByRoutine => _byRoutine;

    internal Tween(TweenSystem? system, Component? target, TweenProperty property, Vector4 from, Vector4 to, float seconds, Ease ease,
        Action<float>? setter)
    {
        _system = system;
        Target = target; Property = property; Start = from; End = to; Duration = MathF.Max(0, seconds); EaseKind = ease;
        Setter = setter;
    }

    /// <summary>The component whose property the tween drives (its object, for scale, position and rotation); null for
    /// a <see cref="Pause"/>.</summary>
    public Component? Target { get; }
    /// <summary>What the tween drives on <see cref="Target"/>.</summary>
    public TweenProperty Property { get; }
    /// <summary>The value at progress 0: the property's value when the tween was made, or what
    /// <see cref="From(Vector4)"/> gave. Only the components the property has count (x for a number, x and y for a
    /// position, x to z for a scale, all four for a colour or a rotation). A ping-pong loop swaps it with
    /// <see cref="End"/> on every run.</summary>
    public Vector4 Start { get; private set; }
    /// <summary>The value written exactly at the last step, in the same components as <see cref="Start"/>.</summary>
    public Vector4 End { get; private set; }
    /// <summary>Seconds of frame time one run takes, after the delay; at 0 (a negative time is made 0) the end value is
    /// written as soon as the delay is over.</summary>
    public float Duration { get; }
    /// <summary>The curve progress follows from <see cref="Start"/> to <see cref="End"/>.</summary>
    public Ease EaseKind { get; }
    internal Action<float>? Setter { get; }

    /// <summary>Seconds run so far, after the delay.</summary>
    public float Elapsed { get; private set; }

    /// <summary>True until the tween completes or is cancelled.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>True once the end value was written and <see cref="Then"/> ran.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>Starts from <paramref name="value"/> rather than the property's value when the tween was made.</summary>
    public Tween From(float value) => From(new Vector4(value));

    /// <summary>Starts from <paramref name="value"/> (an anchored position) rather than the property's value when the
    /// tween was made.</summary>
    public Tween From(Vector2 value) => From(new Vector4(value, 1, 1));

    /// <summary>Starts from <paramref name="value"/> (a scale in x to z, a colour in all four) rather than the
    /// property's value when the tween was made; a tween already started and not yet moved writes it at once.</summary>
    public Tween From(Vector4 value)
    {
        Start = value;
        if (_started && Elapsed == 0) Apply(0);
        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> of frame time before the first value is written: the first value comes
    /// in the first step at which the frame times summed since the start reach it.</summary>
    public Tween Delay(float seconds) { _delay = MathF.Max(0, seconds); _waited = 0; _started = false; return this; }

    /// <summary>Plays <paramref name="times"/> more times (−1 for ever); with <paramref name="pingPong"/> every other
    /// run goes back from the end to the start.</summary>
    public Tween Loop(int times, bool pingPong = false) { _loops = times; _pingPong = pingPong; return this; }

    /// <summary>Whether the tween loops until it is cancelled (a pulse), rather than ending by itself.</summary>
    public bool Endless => _loops < 0;

    /// <summary>Runs <paramref name="action"/> (when there is one) once the tween has written its end value.</summary>
    public Tween Then(Action? action) { _then += action; return this; }

    /// <summary>Ends the tween; with <paramref name="complete"/> the end value is written and <see cref="Then"/> runs.</summary>
    public void Cancel(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) { Apply(1); Finish(true); }
        else Finish(false);
    }

    /// <summary>The first step, when the tween starts: the first value, or the whole tween when it takes no time.</summary>
    internal void Begin()
    {
        if (Target is not null && !Target.Exists()) { Finish(false); return; }
        if (_atRate) { TurnStep(); return; }
        if (_delay <= 0) { _started = true; Apply(0); if (Duration <= 0) { Apply(1); Finish(true); } }
    }

    /// <summary>One frame; false once the tween is over.</summary>
    internal bool Step(float dt)
    {
        if (!IsActive) return false;
        if (Target is not null && (!Target.Exists() || (!_byRoutine && !Target.GameObject.ActiveInHierarchy)))
        {
            Finish(false);
            return false;
        }
        if (_atRate) return TurnStep();
        if (!_started)
        {
            _waited += dt;
            if (_waited < _delay) return true;
            dt = _waited - _delay;
            _started = true;
            Apply(0);
        }
        Elapsed += dt;
        if (Elapsed < Duration) { Apply(Elapsed / Duration); return true; }
        if (_loops != 0)
        {
            if (_loops > 0) _loops--;
            Elapsed -= Duration;
            if (_pingPong) (Start, End) = (End, Start);
            Apply(Duration > 0 ? Elapsed / Duration : 1);
            return true;
        }
        Apply(1);
        Finish(true);
        return false;
    }

    private void Finish(bool completed)
    {
        if (!IsActive) return;
        IsActive = false;
        IsComplete = completed;
        _system?.Forget(this);
        if (completed) _then?.Invoke();
    }

    private void Apply(float t)
    {
        if (Property == TweenProperty.None || Target is null) return;
        if (Property == TweenProperty.WorldRotation)
        {
            Target.Transform.Rotation = t >= 1 ? AsQuaternion(End) : MathEx.Nlerp(AsQuaternion(Start), AsQuaternion(End), Easing.Apply(EaseKind, t));
            return;
        }
        float k = t >= 1 ? 1 : Easing.Apply(EaseKind, t);
        var v = Start + (End - Start) * k;
        if (t >= 1) v = End;
        switch (Property)
        {
            case TweenProperty.Alpha when Target is CanvasGroup g: g.Alpha = v.X; break;
            case TweenProperty.Alpha when Target is Graphic gr: gr.Color = gr.Color with { A = Math.Clamp(v.X, 0, 1) }; break;
            case TweenProperty.Scale: Target.Transform.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            case TweenProperty.AnchoredPosition when Target is RectTransform rt: rt.AnchoredPosition = new Vector2(v.X, v.Y); break;
            case TweenProperty.Rotation:
                Target.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, v.X * MathF.PI / 180); break;
            case TweenProperty.FillAmount when Target is Image img: img.FillAmount = v.X; break;
            case TweenProperty.Color when Target is Graphic gc: gc.Color = new Color(v.X, v.Y, v.Z, v.W); break;
            case TweenProperty.Value: Setter?.Invoke(v.X); break;
            case TweenProperty.Position: Target.Transform.Position = new Vector3(v.X, v.Y, v.Z); break;
            case TweenProperty.EulerAngles: Target.Transform.EulerAngles = new Vector3(v.X, v.Y, v.Z); break;
        }
    }

    private static Quaternion AsQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
