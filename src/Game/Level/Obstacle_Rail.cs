using Engine;
using Engine.Physics;

// Authored fields are written by the content loader, which the compiler cannot see.
#pragma warning disable CS0649

namespace Core;

/// <summary>
/// A rail held in place until snapped; then it falls, gets one push on the next physics step, and pins itself (every
/// axis frozen) when it touches an object tagged <c>m_pinTag</c>. Touching one tagged <c>m_triggerTag</c> invokes
/// <c>m_triggerEvent</c>. A reset holds it again with the constraints it was created with.
/// </summary>
/// <remarks>
/// A rail whose speed is 0 when it is activated borrows the speed of its stage's first obstacle. The push is a force
/// of <c>m_forceAmount</c> along <c>m_forceApplyPoint</c>'s forward direction at its position, acting for one step.
/// </remarks>
public class Obstacle_Rail : Obstacle
{
    protected string m_pinTag = "";
    protected string m_triggerTag = "";
    protected float m_forceAmount;
    protected Rigidbody m_rigidbody = null!;
    protected Transform m_forceApplyPoint = null!;
    protected EventList? m_triggerEvent;
    [NonSerialized] protected bool m_isReadyToAddForce;
    [NonSerialized] protected RigidbodyConstraints m_defaultConstraints;

    protected override void Awake() => m_defaultConstraints = m_rigidbody.Constraints;

    public override void OnActiveObstacle()
    {
        base.OnActiveObstacle();
        if (m_baseSpeed != 0f) return;
        var stage = GetComponentInParent<Level>();
        if (stage is not null && stage.Obstacles.Length > 0) m_baseSpeed = stage.Obstacles[0].BaseSpeed;
    }

    public override void OnObstacleSnap()
    {
        base.OnObstacleSnap();
        m_isReadyToAddForce = true;
        m_rigidbody.UseGravity = true;
        m_rigidbody.IsKinematic = false;
    }

    protected override void FixedUpdate()
    {
        if (!m_isReadyToAddForce) return;
        m_isReadyToAddForce = false;
        m_rigidbody.AddForceAtPosition(m_forceApplyPoint.Forward * m_forceAmount, m_forceApplyPoint.Position, ForceMode.Force);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        // Both rules hold at any time, snapped or not.
        if (collision.GameObject.CompareTag(m_pinTag)) m_rigidbody.Constraints = RigidbodyConstraints.FreezeAll;
        if (collision.GameObject.CompareTag(m_triggerTag)) m_triggerEvent?.Invoke();
    }

    public override void OnResetObstacle()
    {
        base.OnResetObstacle();
        m_isReadyToAddForce = false;
        m_rigidbody.UseGravity = false;
        m_rigidbody.IsKinematic = true;
        m_rigidbody.Constraints = m_defaultConstraints;
    }
}
