using System.Numerics;
using Engine;

namespace Core.Utility;

/// <summary>
/// Frame routines that drive one property of a transform from a start value to an end value, turn a transform toward
/// a rotation at a fixed rate, or wait and then run an action.
/// </summary>
/// <remarks>
/// Each function only builds the routine; the caller starts it with <see cref="Behaviour.StartRoutine"/>, which runs
/// the first step inside that call, and the routine then steps once per frame. The time base is the frame delta, never
/// the fixed physics step, also when a routine is started from a physics callback. A routine whose transform has been
/// destroyed ends without writing anything more and without running its action.
/// </remarks>
public static class Tweener
{
    /// <summary>Moves the world position of <paramref name="obj"/> linearly from <paramref name="start"/> to
    /// <paramref name="end"/> over <paramref name="duration"/> seconds, ending exactly on <paramref name="end"/>.</summary>
    public static IEnumerator<Wait> IE_GlobalTranslate(Transform obj, Vector3 start, Vector3 end, float duration, Action? callbacks = null)
        => Timed(obj, duration, callbacks,
            f => obj.Position = start + (end - start) * f,
            () => obj.Position = end);

    /// <summary>Drives the world Euler angles (degrees) of <paramref name="obj"/> component by component, without
    /// wrapping at 360.</summary>
    public static IEnumerator<Wait> IE_GlobalRotate(Transform obj, Vector3 start, Vector3 end, float duration, Action? callbacks = null)
        => Timed(obj, duration, callbacks,
            f => obj.EulerAngles = start + (end - start) * f,
            () => obj.EulerAngles = end);

    /// <summary>Drives the world rotation of <paramref name="obj"/> by normalised linear interpolation along the shorter
    /// arc.</summary>
    public static IEnumerator<Wait> IE_GlobalRotate(Transform obj, Quaternion start, Quaternion end, float duration, Action? callbacks = null)
        => Timed(obj, duration, callbacks,
            f => obj.Rotation = Nlerp(start, end, f),
            () => obj.Rotation = end);

    /// <summary>Drives the local scale of <paramref name="obj"/> linearly.</summary>
    public static IEnumerator<Wait> IE_Scale(Transform obj, Vector3 start, Vector3 end, float duration, Action? callbacks = null)
        => Timed(obj, duration, callbacks,
            f => obj.LocalScale = start + (end - start) * f,
            () => obj.LocalScale = end);

    /// <summary>
    /// Turns the world rotation of <paramref name="obj"/> toward <paramref name="end"/> by at most
    /// <paramref name="speed"/> degrees per frame, and ends (running the action) as soon as the rotation is within
    /// about 16 degrees of <paramref name="end"/> — without snapping onto it. <paramref name="start"/> is ignored.
    /// </summary>
    public static IEnumerator<Wait> IE_RotateToward(Transform obj, Quaternion start, Quaternion end, float speed, Action? callbacks = null)
    {
        _ = start;
        while (true)
        {
            if (!obj.Exists()) yield break;
            var current = obj.Rotation;
            float d = Quaternion.Dot(current, end);
            if (MathF.Abs(d - 1f) < 0.01f)
            {
                callbacks?.Invoke();
                yield break;
            }
            obj.Rotation = MathEx.RotateTowards(current, end, speed);
            yield return Wait.NextFrame;
        }
    }

    /// <summary>
    /// Runs <paramref name="callback"/> on the first frame at which the summed frame times reach
    /// <paramref name="delay"/>; with a delay of zero or less it runs inside the starting call.
    /// </summary>
    /// <remarks>The frame times summed are those of the scene of the component that runs the routine.</remarks>
    public static IEnumerator<Wait> IE_DelayForAction(float delay, Action? callback = null)
    {
        float t = 0f;
        while (t < delay)
        {
            var time = Routine.Running?.Owner.Scene?.Time
                ?? throw new InvalidOperationException("IE_DelayForAction runs as a frame routine of a component in a scene.");
            t += time.FrameDeltaTime;
            yield return Wait.NextFrame;
        }
        callback?.Invoke();
    }

    private static IEnumerator<Wait> Timed(Transform obj, float duration, Action? callbacks, Action<float> write, Action writeEnd)
    {
        float t = 0f;
        while (true)
        {
            if (!obj.Exists()) yield break;
            if (t >= duration)
            {
                writeEnd();
                callbacks?.Invoke();
                yield break;
            }
            write(Math.Clamp(t / duration, 0f, 1f));
            t += obj.Scene?.Time.FrameDeltaTime ?? 0f;
            yield return Wait.NextFrame;
        }
    }

    internal static Quaternion Nlerp(Quaternion a, Quaternion b, float f)
    {
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        return Quaternion.Normalize(new Quaternion(
            a.X + (b.X - a.X) * f, a.Y + (b.Y - a.Y) * f, a.Z + (b.Z - a.Z) * f, a.W + (b.W - a.W) * f));
    }
}
