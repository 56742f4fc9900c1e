using System.Numerics;
using Engine;
using Engine.Physics;

// Authored fields are written by the content loader, which the compiler cannot see.
#pragma warning disable CS0649

namespace Core;

/// <summary>
/// A plank that moves by its law until snapped and is then pushed over: released to gravity and pushed once, at once,
/// by a force of <c>m_forceAmount</c> along <c>m_forceApplyPoint</c>'s forward direction at its position.
/// </summary>
/// <remarks>
/// With <c>m_overrideCenterOfMass</c> the body's centre of mass sits at that point from every <see cref="Initialize"/>
/// on, so a plank can be made to topple one way. Bound to another obstacle's initialize list,
/// <see cref="OnDependentObstacleInitialize"/> gives the plank a speed that follows that obstacle's. The plank's body is
/// held again only by what its reset list restores (a <see cref="ResetRigidbody"/>).
/// </remarks>
public class Obstacle_Wood : Obstacle
{
    protected float m_forceAmount;
    protected float m_dependRatio;
    protected Rigidbody m_rigidbody = null!;
    protected Transform m_forceApplyPoint = null!;
    protected Transform? m_overrideCenterOfMass;

    public override void Initialize(float baseSpeed)
    {
        base.Initialize(baseSpeed);
        if (m_overrideCenterOfMass.Exists())
            m_rigidbody.CenterOfMass = PointInBody(m_overrideCenterOfMass, m_rigidbody.Transform);
    }

    /// <summary>The point's place in the body's frame, from the local poses between them where it lies inside the body:
    /// worked out from world positions it would differ in the last digits with the pose the plank happens to stand in,
    /// and each attempt would start with another centre of mass.</summary>
    private static Vector3 PointInBody(Transform point, Transform body)
    {
        var p = Vector3.Zero;
        for (var t = point; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, body)) return p;
            p = Vector3.Transform(p * t.LocalScale, t.LocalRotation) + t.LocalPosition;
        }
        return body.InverseTransformPoint(point.Position);
    }

    public override void OnObstacleSnap()
    {
        base.OnObstacleSnap();
        AddForce();
    }

    /// <summary>Releases the plank and pushes it.</summary>
    public void AddForce()
    {
        m_rigidbody.UseGravity = true;
        m_rigidbody.IsKinematic = false;
        m_rigidbody.AddForceAtPosition(m_forceApplyPoint.Forward * m_forceAmount, m_forceApplyPoint.Position, ForceMode.Force);
    }

    /// <summary>Takes the speed of <paramref name="baseObstacle"/> times <c>m_dependRatio</c>; whichever initialise comes
    /// later sets the plank's speed.</summary>
    public void OnDependentObstacleInitialize(Obstacle baseObstacle)
        => Initialize(baseObstacle.BaseSpeed * m_dependRatio);
}
