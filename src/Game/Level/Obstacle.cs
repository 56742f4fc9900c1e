using System.Numerics;
using Engine;

namespace Core;

/// <summary>
/// A moving piece of a stage's course. While active it moves every frame by the law of its <see cref="ObstacleType"/>;
/// a snap stops it where it stands; a reset puts it back on the pose captured when its object started.
/// </summary>
/// <remarks>
/// The stage (<see cref="Level"/>) drives it through <see cref="Initialize"/>, <see cref="OnActiveObstacle"/>,
/// <see cref="OnObstacleSnap"/> and <see cref="OnResetObstacle"/>; kinds override those and the four motion steps.
/// In every operation the state changes before the authored event list runs, so bound callbacks see the new state.
/// </remarks>
public partial class Obstacle : Behaviour
{
    /// <summary>Strokes of the spike kind before it rests.</summary>
    public const int SPIKE_AMOUNT = 10;

    /// <summary>Turns <c>m_baseSpeed</c> into degrees per second for the rotating laws.</summary>
    public const float ROTATE_DIFF = 25.0f;

    protected ObstacleType m_type;
    protected float m_baseSpeed;
    protected Vector3 m_startPosition;
    protected Vector3 m_endPosition;
    protected Vector3 m_startRotation;
    protected Vector3 m_endRotation;
    protected Vector3 m_startScale;
    protected Vector3 m_endScale;
    protected Vector3 m_rotationDirection;
    protected EventList? m_onObstacleSnapEvents;
    protected EventList? m_onObstacleResetEvents;
    protected EventList? m_onObstacleActiveEvents;
    protected EventList<Obstacle>? m_onObstacleInitializeEvents;
    [NonSerialized] protected Vector3 m_scalingDefault;
    [NonSerialized] protected Vector3 m_translatingDefault;
    [NonSerialized] protected Quaternion m_rotatingDefault = Quaternion.Identity;
    [NonSerialized] protected bool m_isTranslatingForward;
    [NonSerialized] protected bool m_isRotatingForward;
    [NonSerialized] protected bool m_isScalingForward;
    [NonSerialized] protected bool m_isActivating;
    [NonSerialized] protected bool m_isSnapped;
    [NonSerialized] private bool m_defaultsCaptured;

    public virtual ObstacleType Type => m_type;

    public virtual float BaseSpeed => m_baseSpeed;

    /// <summary>Moving: activated and not snapped.</summary>
    internal bool IsMoving => m_isActivating && !m_isSnapped;

    internal bool IsSnapped => m_isSnapped;

    /// <summary>Whether a translating obstacle stands on the start (or end) point of its motion.</summary>
    internal virtual bool IsAtEndPoint(bool end) => Transform.LocalPosition == (end ? m_endPosition : m_startPosition);

    protected override void Start()
    {
        if (!m_defaultsCaptured) CaptureDefaults();
    }

    private void CaptureDefaults()
    {
        m_scalingDefault = Transform.LocalScale;
        m_rotatingDefault = Transform.LocalRotation;
        m_translatingDefault = Transform.LocalPosition;
        m_defaultsCaptured = true;
    }

    protected override void Update()
    {
        if (!m_isActivating || m_isSnapped) return;
        switch (m_type)
        {
            case ObstacleType.Translating: UpdateObstacleTranslating(); break;
            case ObstacleType.Rotating: UpdateObstacleRotating(); break;
            case ObstacleType.Scaling: UpdateObstacleScaling(); break;
            case ObstacleType.ContinuousRotating: UpdateObstacleContinuousRotating(); break;
        }
    }

    /// <summary>Stores the speed (it takes effect on the next frame) and announces it to the initialize list.</summary>
    public virtual void Initialize(float baseSpeed)
    {
        m_baseSpeed = baseSpeed;
        m_onObstacleInitializeEvents?.Invoke(this);
    }

    /// <summary>Stops the motion where it stands; only a reset clears a snap.</summary>
    public virtual void OnObstacleSnap()
    {
        m_isSnapped = true;
        m_onObstacleSnapEvents?.Invoke();
    }

    /// <summary>Puts the captured start pose back and returns to waiting, every direction toward the start end point.</summary>
    public virtual void OnResetObstacle()
    {
        // A reset that comes before the start hook (a stage reset in the frame the scene was loaded) would otherwise
        // put the obstacle on a zero scale at the origin.
        if (!m_defaultsCaptured) CaptureDefaults();
        Transform.LocalScale = m_scalingDefault;
        Transform.LocalRotation = m_rotatingDefault;
        Transform.LocalPosition = m_translatingDefault;
        m_isSnapped = false;
        m_isTranslatingForward = false;
        m_isRotatingForward = false;
        m_isScalingForward = false;
        m_isActivating = false;
        m_onObstacleResetEvents?.Invoke();
    }

    /// <summary>Starts the motion; a snapped obstacle stays snapped.</summary>
    public virtual void OnActiveObstacle()
    {
        m_isActivating = true;
        m_onObstacleActiveEvents?.Invoke();
    }
}
