using System.Numerics;
using Engine;

namespace Core;

public partial class Obstacle
{
    private const float TranslateArrival = 0.0001f;
    private const float ScaleArrival = 0.0001f;
    private const float RotateArrivalDegrees = 1f;

    /// <summary>One frame of sliding between the two local end points.</summary>
    protected virtual void UpdateObstacleTranslating()
    {
        var target = m_isTranslatingForward ? m_endPosition : m_startPosition;
        Transform.LocalPosition = MoveTowards(Transform.LocalPosition, target, m_baseSpeed * Time.DeltaTime);
        if (Vector3.Distance(Transform.LocalPosition, target) < TranslateArrival)
            m_isTranslatingForward = !m_isTranslatingForward;
    }

    /// <summary>One frame of turning the local Euler angles, treated as a plain vector, toward the current end
    /// triple. Reverses when the angles read back from the transform are within a degree of it on every axis.</summary>
    protected virtual void UpdateObstacleRotating()
    {
        var target = m_isRotatingForward ? m_endRotation : m_startRotation;
        float step = m_baseSpeed * ROTATE_DIFF * Time.DeltaTime;
        Transform.LocalEulerAngles = RotateTowards(Transform.LocalEulerAngles, target, step, step);
        if (MaxAxisDifference(Transform.LocalEulerAngles, target) < RotateArrivalDegrees)
            m_isRotatingForward = !m_isRotatingForward;
    }

    /// <summary>One frame of growing or shrinking toward the current end scale.</summary>
    protected virtual void UpdateObstacleScaling()
    {
        var target = m_isScalingForward ? m_endScale : m_startScale;
        Transform.LocalScale = MoveTowards(Transform.LocalScale, target, m_baseSpeed * Time.DeltaTime);
        if (MaxAxisDifference(Transform.LocalScale, target) < ScaleArrival)
            m_isScalingForward = !m_isScalingForward;
    }

    /// <summary>One frame of spinning about <c>m_rotationDirection</c> in the object's own frame, at
    /// <c>m_baseSpeed</c> × <see cref="ROTATE_DIFF"/> degrees per second whatever the axis's length.</summary>
    protected virtual void UpdateObstacleContinuousRotating()
    {
        float lengthSquared = m_rotationDirection.LengthSquared();
        if (lengthSquared == 0f || !float.IsFinite(lengthSquared)) return;   // no axis to spin about
        float degrees = m_baseSpeed * ROTATE_DIFF * Time.DeltaTime;
        var turn = Quaternion.CreateFromAxisAngle(m_rotationDirection / MathF.Sqrt(lengthSquared), degrees * MathEx.Deg2Rad);
        Transform.LocalRotation = Transform.LocalRotation * turn;
    }

    /// <summary>Moves <paramref name="current"/> toward <paramref name="target"/> by <paramref name="maxStep"/>, landing
    /// exactly on it when in reach; a negative step moves away.</summary>
    internal static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxStep)
    {
        var delta = target - current;
        float d2 = delta.LengthSquared();
        if (d2 == 0f || (maxStep >= 0f && d2 <= maxStep * maxStep)) return target;
        return current + delta / MathF.Sqrt(d2) * maxStep;
    }

    /// <summary>
    /// Turns the direction of <paramref name="current"/> toward that of <paramref name="target"/> by at most
    /// <paramref name="maxRadians"/> and moves its length toward the target's by at most <paramref name="maxLength"/>;
    /// with a (nearly) zero vector, or both on one line and pointing the same way, it is a plain move-towards.
    /// </summary>
    internal static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadians, float maxLength)
    {
        const float Tiny = 1e-6f;
        float currentLength = current.Length(), targetLength = target.Length();
        if (currentLength < Tiny || targetLength < Tiny) return MoveTowards(current, target, maxLength);

        var from = current / currentLength;
        var to = target / targetLength;
        float dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        if (dot > 1f - Tiny) return MoveTowards(current, target, maxLength);

        float angle = MathF.Acos(dot);
        Vector3 axis;
        if (dot < -1f + Tiny)
        {
            // Opposite directions: any axis at right angles serves.
            axis = Vector3.Cross(from, MathF.Abs(from.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
            axis = Vector3.Normalize(axis);
        }
        else axis = Vector3.Normalize(Vector3.Cross(from, to));

        float turn = MathF.Min(maxRadians, angle);
        var direction = Vector3.Transform(from, Quaternion.CreateFromAxisAngle(axis, turn));
        float length = MoveTowardsScalar(currentLength, targetLength, maxLength);
        return direction * length;
    }

    private static float MoveTowardsScalar(float current, float target, float maxStep)
    {
        float d = target - current;
        if (maxStep >= 0f && MathF.Abs(d) <= maxStep) return target;
        return current + MathF.Sign(d) * maxStep;
    }

    private static float MaxAxisDifference(Vector3 a, Vector3 b)
    {
        var d = Vector3.Abs(a - b);
        return MathF.Max(d.X, MathF.Max(d.Y, d.Z));
    }
}
