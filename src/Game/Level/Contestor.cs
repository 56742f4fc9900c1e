using System.Numerics;
using Engine;
using Engine.Physics;

namespace Core;

/// <summary>
/// The physics body that runs a stage's course once every obstacle is snapped. It reports its outcome through
/// <see cref="OnContestorFinishedCallback"/>: true when it enters its own stage's "Finish" trigger, false when it
/// touches "Danger", comes to rest, has spent two seconds in all moving backwards, or is still running
/// <see cref="ATTEMPT_SECONDS"/> after its release.
/// </summary>
/// <remarks>
/// The component only sets body flags, applies pushes and watches the velocity in the fixed step; the outcome rules
/// decide, they never remove the body. Released, the ball keeps to the course plane; once it has finished it is
/// braked and held where it stops. The step check runs from the moment the contestor exists, so templates
/// keep the body still (kinematic) until release.
/// </remarks>
public class Contestor : Behaviour
{
    public const string FinishTag = "Finish";
    public const string DangerTag = "Danger";

    /// <summary>A released contestor without an outcome this long after its release has failed: no attempt creeps on.</summary>
    public const float ATTEMPT_SECONDS = 8f;

    /// <summary>The course is a plane (world x and y): the released ball neither leaves it nor turns out of it.</summary>
    public const RigidbodyConstraints IN_COURSE_PLANE =
        RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;

    private const float KinematicGraceSeconds = 0.1f;

    // Once it has finished, the ball is braked by this share of its velocity every step until it is held where it
    // stands: at the end of a map it stops by the flag rather than rolling on out of the world.
    private const float FinishBrake = 0.2f;
    private const float FinishHoldSpeed = 0.05f;
    private const float WrongMoveLimitSeconds = 2.0f;
    private const float MovingSpeedSquared = 1e-10f;

    protected float m_force;
    protected Vector3 m_direction;
    protected Collider m_collider = null!;
    protected Rigidbody m_rigidbody = null!;
    [NonSerialized] protected bool m_isMoved;
    [NonSerialized] protected bool m_isActivated;
    [NonSerialized] protected bool m_isContested;
    [NonSerialized] protected bool m_isContesting;
    [NonSerialized] protected float m_kinematicTimeCount;
    [NonSerialized] protected float m_wrongMoveTimeCount;
    [NonSerialized] private float m_runTimeCount;
    [NonSerialized] private bool m_isFinished;
    [NonSerialized] private Action<bool>? m_onContestorFinishedCallback;

    public virtual bool IsActivated => m_isActivated;

    public virtual float Force => m_force;

    /// <summary>Outcome subscribers, true = finished, false = failed; an invocation runs those present when it starts.</summary>
    public virtual Action<bool>? OnContestorFinishedCallback
    {
        get => m_onContestorFinishedCallback;
        set => m_onContestorFinishedCallback = value;
    }

    /// <summary>The outcome has been decided.</summary>
    internal bool IsContested => m_isContested;

    protected override void SetAuthoringDefaults()
    {
        m_collider = GetComponent<Collider>()!;
        m_rigidbody = GetComponent<Rigidbody>()!;
    }

    protected override void FixedUpdate()
    {
        if (m_isContesting) Contesting();
        if (m_isFinished)
        {
            BrakeAtFinish();
            return;
        }
        if (m_isActivated && !m_isContested)
        {
            m_runTimeCount += Time.FixedDeltaTime;
            if (m_runTimeCount >= ATTEMPT_SECONDS - 1e-4f)
            {
                Decide(false);
                return;
            }
        }

        var v = m_rigidbody.Velocity;
        if (v.LengthSquared() >= MovingSpeedSquared) m_isMoved = true;
        if (m_isContested || !m_isMoved) return;

        if (m_rigidbody.IsKinematic)
        {
            m_kinematicTimeCount = KinematicGraceSeconds;
            return;
        }

        float dt = Time.FixedDeltaTime;
        m_kinematicTimeCount -= dt;
        if (m_kinematicTimeCount >= 0f) return;

        v = m_rigidbody.Velocity;
        if (v.X < 0f)
        {
            if (m_wrongMoveTimeCount < WrongMoveLimitSeconds)
            {
                m_wrongMoveTimeCount += dt;
                return;
            }
            m_isMoved = false;
            m_wrongMoveTimeCount = 0f;
        }
        else
        {
            if (v.Length() != 0f) return;
            m_isMoved = false;
        }

        Decide(false);
    }

    private void BrakeAtFinish()
    {
        if (m_rigidbody.IsKinematic) return;
        var v = m_rigidbody.Velocity;
        if (v.Length() > FinishHoldSpeed)
        {
            m_rigidbody.Velocity = v * (1f - FinishBrake);
            m_rigidbody.AngularVelocity *= 1f - FinishBrake;
            return;
        }
        m_rigidbody.Velocity = Vector3.Zero;
        m_rigidbody.AngularVelocity = Vector3.Zero;
        m_rigidbody.UseGravity = false;
        m_rigidbody.IsKinematic = true;
    }

    /// <summary>The push due on this fixed step.</summary>
    protected virtual void Contesting()
    {
        m_isContesting = false;
        m_rigidbody.AddForce(m_force * m_direction, ForceMode.Impulse);
    }

    /// <summary>Freezes the body: collider off, no gravity, kinematic.</summary>
    public virtual void OnReset()
    {
        m_isActivated = false;
        m_isContesting = false;
        m_collider.Enabled = false;
        m_rigidbody.UseGravity = false;
        m_rigidbody.IsKinematic = true;
        m_kinematicTimeCount = 0f;
        m_wrongMoveTimeCount = 0f;
    }

    /// <summary>Releases the body to physics and schedules one push for the next fixed step.</summary>
    public virtual void OnActive()
    {
        // The ball's run is timed from its release: the physics steps meet its frames the same way after any start,
        // also when the release waits for a piece that moves by the frame (a lift that started long before).
        Time.RestartFixedSteps();
        m_isActivated = true;
        m_isContesting = true;
        m_runTimeCount = 0f;
        m_rigidbody.Constraints |= IN_COURSE_PLANE;
        m_collider.Enabled = true;
        m_rigidbody.UseGravity = true;
        m_rigidbody.IsKinematic = false;
        m_kinematicTimeCount = 0f;
        m_wrongMoveTimeCount = 0f;
    }

    /// <summary>Clears the running flags; the body keeps moving under physics.</summary>
    public virtual void OnDeactive()
    {
        m_isActivated = false;
        m_isContesting = false;
    }

    /// <summary>Back to waiting as far as the flags go, with a new push; the body and the timers are untouched.</summary>
    public virtual void Initialize(float force, Vector3 direction)
    {
        m_isMoved = false;
        m_isActivated = false;
        m_isContested = false;
        m_isContesting = false;
        m_isFinished = false;
        m_runTimeCount = 0f;
        m_force = force;
        m_direction = direction;
    }

    /// <summary>Releases and pushes at once; the push scheduled by the release follows on the next fixed step.</summary>
    public virtual void CrossFinishLine()
    {
        OnActive();
        m_rigidbody.AddForce(m_force * m_direction, ForceMode.Impulse);
    }

    /// <summary>One more unit of push; reached through authored event lists.</summary>
    public void Increase() => m_force += 1f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(FinishTag) && !m_isContested && other.Transform.Parent == Transform.Parent)
        {
            m_isFinished = true;
            Decide(true);
        }
        if (other.CompareTag(DangerTag) && !m_isContested)
            Decide(false);
    }

    /// <summary>Every new contact with a "Danger" collider reports a failure, also after the outcome was decided.</summary>
    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Collider.CompareTag(DangerTag)) Decide(false);
    }

    /// <summary>Records the outcome and tells the subscribers, if any.</summary>
    protected void Decide(bool finished)
    {
        m_isContested = true;
        OnContestorFinishedCallback?.Invoke(finished);
    }
}
