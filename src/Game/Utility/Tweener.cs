using System.Numerics;
using Engine;

namespace Core.Utility;

/// <summary>
/// Frame routines that drive one property of a transform from a start value to an end value, turn a transform toward
/// a rotation at a fixed rate, or wait and then run an action: the engine's tweens (<see cref="Tween"/>), linear, each
/// as the routine that steps it.
/// </summary>
/// <remarks>
/// Each function only builds the routine; the caller starts it with <see cref="Behaviour.StartRoutine"/>, which runs
/// the first step inside that call, and the routine then steps once per frame. The time base is the frame delta, never
/// the fixed physics step, also when a routine is started from a physics callback. A routine whose transform has been
/// destroyed ends without writing anything more and without running its action.
/// </remarks>
public static class Tweener
{
    /// <summary>Within this of 1, the dot product of a turning rotation and its end counts as arrived: about 16
    /// degrees short.</summary>
    private const float ArrivedDot = 0.01f;

    /// <summary>Moves the world position of <paramref name="obj"/> linearly from <paramref name="start"/> to
    /// <paramref name="end"/> over <paramref name="duration"/> seconds, ending exactly on <paramref name="end"/>.</summary>
    public static IEnumerator<Wait> IE_GlobalTranslate(Transform obj, Vector3 start, Vector3 end, float duration, Action? callbacks = null)
        => Tween.Move(obj, start, end, duration).Then(callbacks).Run();

    /// <summary>Drives the world Euler angles (degrees) of <paramref name="obj"/> component by component, without
    /// wrapping at 360.</summary>
    public static IEnumerator<Wait> IE_GlobalRotate(Transform obj, Vector3 start, Vector3 end, float duration, Action? callbacks = null)
        => Tween.Turn(obj, start, end, duration).Then(callbacks).Run();

    /// <summary>Drives the world rotation of <paramref name="obj"/> by normalised linear interpolation along the shorter
    /// arc.</summary>
    public static IEnumerator<Wait> IE_GlobalRotate(Transform obj, Quaternion start, Quaternion end, float duration, Action? callbacks = null)
        => Tween.Turn(obj, start, end, duration).Then(callbacks).Run();

    /// <summary>Drives the local scale of <paramref name="obj"/> linearly.</summary>
    public static IEnumerator<Wait> IE_Scale(Transform obj, Vector3 start, Vector3 end, float duration, Action? callbacks = null)
        => Tween.Scale(obj, start, end, duration).Then(callbacks).Run();

    /// <summary>
    /// Turns the world rotation of <paramref name="obj"/> toward <paramref name="end"/> by at most
    /// <paramref name="speed"/> degrees per frame, and ends (running the action) as soon as the rotation is within
    /// about 16 degrees of <paramref name="end"/> — without snapping onto it. <paramref name="start"/> is ignored.
    /// </summary>
    public static IEnumerator<Wait> IE_RotateToward(Transform obj, Quaternion start, Quaternion end, float speed, Action? callbacks = null)
    {
        _ = start;
        return Tween.TurnToward(obj, end, speed, ArrivedDot).Then(callbacks).Run();
    }

    /// <summary>
    /// Runs <paramref name="callback"/> on the first frame at which the summed frame times reach
    /// <paramref name="delay"/>; with a delay of zero or less it runs inside the starting call.
    /// </summary>
    /// <remarks>The frame times summed are those of the scene of the component that runs the routine.</remarks>
    public static IEnumerator<Wait> IE_DelayForAction(float delay, Action? callback = null)
        => Tween.Pause(delay).Then(callback).Run();
}
