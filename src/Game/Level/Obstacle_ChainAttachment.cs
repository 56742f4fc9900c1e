using System.Numerics;
using Core.Utility;
using Engine;
using Engine.Physics;

// Authored fields are written by the content loader, which the compiler cannot see.
#pragma warning disable CS0649

namespace Core;

/// <summary>
/// A chain of physical links hanging from a pivot that swings back and forth; the contestor rides on the last link and
/// is thrown, at its <see cref="Contestor.Force"/> times the link's velocity, when the player snaps the chain.
/// </summary>
/// <remarks>
/// <para>The pivot turns between the world rotations −D and +D, D being the shortest turn from <c>m_startRotation</c>
/// to <c>m_endRotation</c>, one swing every <c>m_baseDuration</c> / speed seconds, starting toward −D. The snap throws
/// the contestor and nothing more: the chain goes on swinging.</para>
/// <para>A reset calms every direct child that has a rigid body and puts the links that carry a
/// <see cref="ResetRigidbody"/> back in their captured pose at once, at rest and in the simulation: a stage restarted
/// in place swings at once, and links still hidden then would miss the swing's start and come back tied to a pivot
/// that had already turned. It also ends a swing under way: left running, that swing would keep turning the pivot over
/// the next attempt's swing and flip its direction out of step, so a retry would not swing as the first attempt
/// did.</para>
/// </remarks>
public class Obstacle_ChainAttachment : Obstacle
{
    protected Transform m_chainRoot = null!;
    protected Transform m_chainTail = null!;
    protected float m_baseDuration = 1f;
    [NonSerialized] protected bool m_isRotating;
    [NonSerialized] private Quaternion m_swingFrom;
    [NonSerialized] private Quaternion m_swingTo;
    [NonSerialized] private float m_swingSeconds;
    [NonSerialized] private float m_swingElapsed;

    /// <summary>Per axis, the signed turn in degrees, in (−180, 180], that takes <paramref name="start"/> to
    /// <paramref name="end"/> the short way.</summary>
    public static Vector3 GetShortestRotaiton(Vector3 start, Vector3 end)
        => new(Shortest(end.X - start.X), Shortest(end.Y - start.Y), Shortest(end.Z - start.Z));

    private static float Shortest(float r)
    {
        r = Math.Clamp(r - MathF.Floor(r / 360f) * 360f, 0f, 360f);
        return r > 180f ? r - 360f : r;
    }

    /// <summary>Makes the chain swing fast; bound to authored event lists.</summary>
    public void Increase() => m_baseSpeed = 5f;

    // The swing is stepped here, frame by frame as a timed rotation would be, rather than by a routine: a routine, its
    // tween and their closures for every swing were the only garbage of a chain stage's steady play.
    protected override void UpdateObstacleRotating()
    {
        if (!m_isRotating)
        {
            m_isRotating = true;
            var d = m_isRotatingForward
                ? GetShortestRotaiton(m_startRotation, m_endRotation)
                : GetShortestRotaiton(m_endRotation, m_startRotation);
            m_swingFrom = MathEx.FromEulerDegrees(m_chainRoot.EulerAngles);
            m_swingTo = MathEx.FromEulerDegrees(d);
            m_swingSeconds = m_baseDuration / m_baseSpeed;
            m_swingElapsed = 0f;
        }
        if (!m_chainRoot.Exists()) return;
        if (m_swingElapsed >= m_swingSeconds)
        {
            m_chainRoot.Rotation = m_swingTo;
            m_isRotating = false;
            m_isRotatingForward = !m_isRotatingForward;
            return;
        }
        m_chainRoot.Rotation = MathEx.Nlerp(m_swingFrom, m_swingTo, Math.Clamp(m_swingElapsed / m_swingSeconds, 0f, 1f));
        m_swingElapsed += Scene?.Time.FrameDeltaTime ?? 0f;
    }

    /// <summary>Throws the contestor riding on the last link; the chain itself is not snapped and keeps swinging.</summary>
    public override void OnObstacleSnap()
    {
        var contestor = m_chainTail.GetComponentInChildren<Contestor>();
        if (contestor is null) return;                // nothing rides on the chain: nothing to throw
        var v = m_chainTail.GetComponent<Rigidbody>()?.Velocity ?? Vector3.Zero;
        float force = contestor.Force;
        contestor.Transform.SetParent(Transform.Parent, keepWorldPose: true);
        var body = contestor.GetComponent<Rigidbody>();
        if (body is null) return;
        body.Velocity = v * force;
        body.UseGravity = true;
        body.IsKinematic = false;
    }

    public override void OnResetObstacle()
    {
        base.OnResetObstacle();
        m_isRotating = false;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            var body = child.GetComponent<Rigidbody>();
            if (body is null) continue;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            // One link at a time is enough: each joint is remade when the later of its two bodies comes back, by
            // then both stand where they were captured.
            child.GetComponent<ResetRigidbody>()?.PutBack();
        }
    }
}
