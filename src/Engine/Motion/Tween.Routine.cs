using System.Numerics;

namespace Engine;

// Tweens of transforms built unstarted, and the frame routine that steps one on behalf of its caller.
public sealed partial class Tween
{
    private bool _atRate;
    private float _degreesPerStep, _arrivedWithin;

    /// <summary>Moves the world position of <paramref name="target"/> from <paramref name="from"/> to
    /// <paramref name="to"/> over <paramref name="seconds"/>. Unstarted: run it with <see cref="Run"/>.</summary>
    public static Tween Move(Transform target, Vector3 from, Vector3 to, float seconds, Ease ease = Ease.Linear)
        => Unstarted(target, TweenProperty.Position, new Vector4(from, 0), new Vector4(to, 0), seconds, ease);

    /// <summary>Turns the world Euler angles of <paramref name="target"/> (degrees) from <paramref name="from"/> to
    /// <paramref name="to"/> over <paramref name="seconds"/>, each angle on its own, with no wrapping at 360.
    /// Unstarted: run it with <see cref="Run"/>.</summary>
    public static Tween Turn(Transform target, Vector3 from, Vector3 to, float seconds, Ease ease = Ease.Linear)
        => Unstarted(target, TweenProperty.EulerAngles, new Vector4(from, 0), new Vector4(to, 0), seconds, ease);

    /// <summary>Turns the world rotation of <paramref name="target"/> from <paramref name="from"/> to
    /// <paramref name="to"/> over <paramref name="seconds"/> by normalised linear interpolation along the shorter arc.
    /// Unstarted: run it with <see cref="Run"/>.</summary>
    public static Tween Turn(Transform target, Quaternion from, Quaternion to, float seconds, Ease ease = Ease.Linear)
        => Unstarted(target, TweenProperty.WorldRotation, AsVector(from), AsVector(to), seconds, ease);

    /// <summary>Scales the local scale of <paramref name="target"/> from <paramref name="from"/> to
    /// <paramref name="to"/> over <paramref name="seconds"/>. Unstarted: run it with <see cref="Run"/>.</summary>
    public static Tween Scale(Transform target, Vector3 from, Vector3 to, float seconds, Ease ease = Ease.Linear)
        => Unstarted(target, TweenProperty.Scale, new Vector4(from, 1), new Vector4(to, 1), seconds, ease);

    /// <summary>
    /// Turns the world rotation of <paramref name="target"/> toward <paramref name="to"/> by at most
    /// <paramref name="maxDegreesPerStep"/> in each step (a step a frame, whatever its length), starting from wherever
    /// it stands. It completes, without a last write, at the first step that finds the four-component dot product of
    /// the rotation and <paramref name="to"/> within <paramref name="arrivedWithin"/> of 1: a tolerance of 0.01 stops
    /// about 16 degrees short, and the same rotation written with every sign flipped (a dot product of −1) is first
    /// turned onto <paramref name="to"/>. Unstarted: run it with <see cref="Run"/>.
    /// </summary>
    public static Tween TurnToward(Transform target, Quaternion to, float maxDegreesPerStep, float arrivedWithin)
    {
        var tween = Unstarted(target, TweenProperty.WorldRotation, AsVector(to), AsVector(to), 0, Ease.Linear);
        tween._atRate = true;
        tween._degreesPerStep = maxDegreesPerStep;
        tween._arrivedWithin = arrivedWithin;
        return tween;
    }

    /// <summary>Drives nothing for <paramref name="seconds"/> of frame time, then completes and runs
    /// <see cref="Then"/>: in the first step at which the frame times summed from the starting frame's on reach it, or
    /// inside the starting call for no time. Unstarted: run it with <see cref="Run"/>.</summary>
    public static Tween Pause(float seconds)
        => new Tween(null, null, TweenProperty.None, Vector4.Zero, Vector4.Zero, 0, Ease.Linear, null).Delay(seconds);

    /// <summary>
    /// The frame routine that steps this tween, for the caller to start on one of its behaviours
    /// (<c>StartRoutine(Tween.Move(t, a, b, 1).Then(done).Run())</c>) or to wait for from its own routine. The first
    /// step, inside the call that starts the routine, writes the first value; each later step adds the frame time of
    /// the frame before it. The routine finishes when the tween does, and stopping it (its behaviour's object
    /// deactivated or destroyed) ends the tween where it stands, its actions not run.
    /// </summary>
    /// <exception cref="InvalidOperationException">The tween was started already, or (at the first step) the routine
    /// is not run by a behaviour in a scene.</exception>
    public IEnumerator<Wait> Run()
    {
        if (_byRoutine || _system is not null) throw new InvalidOperationException("A tween runs once; build another to run it again.");
        _byRoutine = true;
        return Steps();
    }

    private IEnumerator<Wait> Steps()
    {
        var scene = Routine.Running?.Owner.Scene ?? Target?.Scene
            ?? throw new InvalidOperationException("A tween's routine runs as a frame routine of a behaviour in a scene.");
        _system = TweenSystem.For(scene);
        _system.Add(this);
        try
        {
            Begin();
            while (IsActive)
            {
                float dt = scene.Time.FrameDeltaTime;
                yield return Wait.NextFrame;
                Step(dt);
            }
        }
        finally { Cancel(); }
    }

    private static Tween Unstarted(Transform target, TweenProperty property, Vector4 from, Vector4 to, float seconds, Ease ease)
        => new(null, target ?? throw new ArgumentNullException(nameof(target)), property, from, to, seconds, ease, null);

    private bool TurnStep()
    {
        var transform = Target!.Transform;
        var current = transform.Rotation;
        var to = AsQuaternion(End);
        if (MathF.Abs(Quaternion.Dot(current, to) - 1f) < _arrivedWithin)
        {
            Finish(true);
            return false;
        }
        transform.Rotation = MathEx.RotateTowards(current, to, _degreesPerStep);
        return true;
    }

    private static Vector4 AsVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
}
