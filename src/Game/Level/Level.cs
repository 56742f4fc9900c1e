using System.Numerics;
using Engine;

// Authored fields are written by the content loader, which the compiler cannot see.
#pragma warning disable CS0649, CS0414

namespace Core;

/// <summary>
/// The stage: a row of obstacles the player snaps one after another with taps, two end blocks, a goal, and a contestor
/// that is released onto the finished course and either reaches the finish or fails.
/// </summary>
/// <remarks>
/// One attempt: <see cref="ResetLevel"/>, <see cref="InitializeLevel"/> (when a map is laid out),
/// <see cref="StartLevel"/>, one <see cref="Process"/> per obstacle, then the contestor's outcome arrives through
/// <see cref="EndLevel"/>, which tells <see cref="OnLevelCompleteCallback"/>. The end blocks' positions are captured
/// by the start hook, or by the first <see cref="InitializeLevel"/> if that comes earlier.
/// </remarks>
public partial class Level : Behaviour
{
    private const string MissingSpeedError = "[Level] Initialize Failed: Missing value for Obstacles Speed";

    private int m_levelID;
    private Vector3 m_levelOffset;
    private GameObject m_levelGoal = null!;
    private float m_contestorForce;
    private Vector3 m_contestorDirection;
    private Contestor m_contestorPrefab = null!;
    private Transform m_contestorPoint = null!;
    private float m_cameraTransitionSpeed;
    private Transform m_cameraPoint = null!;
    private Transform? m_leftCube;
    private Transform? m_rightCube;
    private Obstacle[] m_obstacles = [];
    private UIInstructionManager m_instructionManager = null!;
    private InstructionData[] m_instructionDatas = [];
    [NonSerialized] private int m_obstacleIndex;
    [NonSerialized] private bool m_isGamePassed;
    [NonSerialized] private bool m_isGameStarted;
    [NonSerialized] private Contestor? m_contestor;
    [NonSerialized] private Vector3 m_leftCubeDefaultPosition;
    [NonSerialized] private Vector3 m_rightCubeDefaultPosition;
    [NonSerialized] private bool m_cubesCaptured;
    [NonSerialized] private SnapFeedback? m_snapFeedback;
    [NonSerialized] private ResetRigidbody[]? m_resetBodies;

    /// <summary>Told when an attempt ends; runs the subscribers present when the invocation starts, in order.</summary>
    public Action<Level>? OnLevelCompleteCallback;

    public int ID => m_levelID;
    public bool IsPass => m_isGamePassed;
    public bool IsStarted => m_isGameStarted;
    public Vector3 Offset => m_levelOffset;
    public Contestor? Contestor => m_contestor;

    /// <summary>The contestor every attempt is made from.</summary>
    public Contestor ContestorPrefab => m_contestorPrefab;
    public Obstacle[] Obstacles => m_obstacles;
    public Transform CameraPoint => m_cameraPoint;
    public Transform ContestorPoint => m_contestorPoint;

    /// <summary>The contestor's transform; only valid while a contestor exists.</summary>
    public Transform ContestorTransform => (m_contestor ?? throw new InvalidOperationException(
        $"Stage '{Name}' has no contestor: it is made by StartLevel and removed by a reset.")).Transform;

    /// <summary>Index of the obstacle the next tap snaps.</summary>
    internal int ObstacleIndex => m_obstacleIndex;

    protected override void SetAuthoringDefaults()
    {
        m_contestorForce = 2.5f;
        m_contestorDirection = new Vector3(1, 0, 0);
        m_cameraTransitionSpeed = 1.0f;
        m_cameraPoint = Transform.Find("CameraPoint")!;
        m_contestorPoint = Transform.Find("ContestorStartPoint")!;
        m_obstacles = GetComponentsInChildren<Obstacle>(includeInactive: true);
    }

    protected override void Start()
    {
        if (!m_cubesCaptured) CaptureCubes();
    }

    private void CaptureCubes()
    {
        if (m_leftCube.Exists()) m_leftCubeDefaultPosition = m_leftCube.LocalPosition;
        if (m_rightCube.Exists()) m_rightCubeDefaultPosition = m_rightCube.LocalPosition;
        m_cubesCaptured = true;
    }

    /// <summary>
    /// Sets the stage up from the level data: its id and contestor speed, the goal shown only on the map's last stage,
    /// the end blocks raised by the given heights above their captured positions (never accumulating), and each
    /// obstacle's speed. An obstacle without a speed value is logged and keeps the speed it had.
    /// </summary>
    public virtual void InitializeLevel(int id, float leftHeight, float rightHeight, float contestorSpeed, float[] obstaclesSpeed, bool isFinalLevel)
    {
        m_levelID = id;
        m_contestorForce = contestorSpeed;
        m_levelGoal.SetActive(isFinalLevel);
        // Before the start hook the blocks still stand where they were authored: take those as their positions, rather
        // than raising them from the origin.
        if (!m_cubesCaptured) CaptureCubes();
        if (m_leftCube.Exists()) m_leftCube.LocalPosition = m_leftCubeDefaultPosition + new Vector3(0, leftHeight, 0);
        if (m_rightCube.Exists()) m_rightCube.LocalPosition = m_rightCubeDefaultPosition + new Vector3(0, rightHeight, 0);
        for (int i = 0; i < m_obstacles.Length; i++)
        {
            if (i < obstaclesSpeed.Length) m_obstacles[i].Initialize(obstaclesSpeed[i]);
            else Log.Error(MissingSpeedError);
        }
    }

    /// <summary>Gives every obstacle the same speed (the slowed-down mode).</summary>
    public void SetObstacleSpeed(float speed)
    {
        foreach (var obstacle in m_obstacles) obstacle.Initialize(speed);
    }

    /// <summary>Starts an attempt: the contestor is made (or re-initialised where it lies), the first obstacle moves,
    /// the first marker shows.</summary>
    public virtual void StartLevel()
    {
        // The same taps from this start make the same attempt only if the physics steps meet its frames the same way,
        // whatever ran before it.
        Time.RestartFixedSteps(placeKinematicBodies: true);
        m_resetBodies ??= GetComponentsInChildren<ResetRigidbody>(includeInactive: true);
        ResetRigidbody.PutBackForStart(m_resetBodies);
        m_isGameStarted = true;
        ActiveContestor();
        m_obstacleIndex = 0;
        if (m_obstacles.Length > 0) m_obstacles[0].OnActiveObstacle();
        m_instructionManager.Initialize(m_instructionDatas);
        GenerateClouds();
    }

    /// <summary>
    /// One player tap: snaps the current obstacle and sets the next one moving; the tap that snaps the last obstacle
    /// releases the contestor. Ignored unless the stage is started.
    /// </summary>
    public virtual void Process()
    {
        if (!m_isGameStarted || m_obstacleIndex >= m_obstacles.Length) return;
        m_instructionManager.Step();
        int k = m_obstacleIndex;
        m_obstacleIndex = k + 1;
        m_obstacles[k].OnObstacleSnap();
        (m_snapFeedback ??= SnapFeedback.For(this))?.Play(m_obstacles[k]);
        if (m_obstacleIndex == m_obstacles.Length)
        {
            m_isGameStarted = false;
            if (m_contestor.Exists()) m_contestor.OnActive();
        }
        else m_obstacles[k + 1].OnActiveObstacle();
    }

    /// <summary>Ends the attempt with its outcome and tells the subscribers; every call does so, also a repeated one.
    /// An attempt ended while its obstacles were still being snapped (a skip) takes no more taps.</summary>
    public void EndLevel(bool isPass)
    {
        Log.Debug($"[Level] EndLevel: {Name}, IsPass: {isPass}");
        m_isGameStarted = false;
        DeactiveContestor();
        m_isGamePassed = isPass;
        m_instructionManager.Deactive();
        OnLevelCompleteCallback?.Invoke(this);
    }

    /// <summary>Back to idle: subscribers dropped, markers hidden, contestor destroyed, every obstacle reset.</summary>
    public virtual void ResetLevel()
    {
        OnLevelCompleteCallback = null;
        m_obstacleIndex = 0;
        m_isGamePassed = false;
        m_isGameStarted = false;
        m_instructionManager.Deactive();
        if (m_contestor.Exists()) RemoveContestor(m_contestor);
        m_contestor = null;
        foreach (var obstacle in m_obstacles) obstacle.OnResetObstacle();
    }

    /// <summary>Resets the current obstacle only (continue and skip).</summary>
    public void ResetObstacle()
    {
        // Once every obstacle is snapped there is no current one; nothing to put back then.
        if (m_obstacleIndex < m_obstacles.Length) m_obstacles[m_obstacleIndex].OnResetObstacle();
    }

    /// <summary>Removes the contestor (at the end of the frame); the next start makes a new one.</summary>
    public virtual void HideContestor()
    {
        if (m_contestor.Exists()) RemoveContestor(m_contestor);
    }

    /// <summary>Destroys a contestor (at the end of the frame) that no longer reports to this stage: until the frame
    /// ends it still runs, and a late outcome of it (a new touch of danger where it lies) must not end the attempt that
    /// has begun meanwhile.</summary>
    private void RemoveContestor(Contestor contestor)
    {
        contestor.OnContestorFinishedCallback -= EndLevel;
        // Hidden at once, so that it leaves the simulation now: a stage started again in the same frame would have the
        // old ball in its first steps, lying where it fell.
        contestor.GameObject.SetActive(false);
        Destroy(contestor.GameObject);
    }

    /// <summary>Releases and pushes the contestor at once; reached through authored event lists.</summary>
    public virtual void PushContestor()
    {
        if (m_contestor.Exists()) m_contestor.CrossFinishLine();
    }

    /// <summary>Makes the contestor from its template at the contestor point if there is none, and initialises it.</summary>
    public void ActiveContestor()
    {
        if (!m_contestor.Exists() || m_contestor.IsDestroyPending)
        {
            // Made under the point itself, so that its body enters the simulation where it belongs. Made under the
            // point's parent and moved afterwards, a kinematic ball would sweep there from the parent's origin in the
            // next step: a ball riding on a chain link started inside that link and flung the chain.
            var contestor = Instantiate(m_contestorPrefab, m_contestorPoint);
            var ball = contestor.Transform;
            ball.SetParent(m_contestorPoint.Parent, keepWorldPose: false);
            ball.LocalPosition = m_contestorPoint.LocalPosition;
            ball.LocalRotation = m_contestorPoint.LocalRotation;
            ball.LocalScale = m_contestorPoint.LocalScale;
            contestor.OnContestorFinishedCallback += EndLevel;
            m_contestor = contestor;
        }
        m_contestor.Initialize(m_contestorForce, m_contestorDirection);
    }

    /// <summary>Clears the contestor's running flags; its body keeps moving under physics.</summary>
    public void DeactiveContestor()
    {
        if (m_contestor.Exists()) m_contestor.OnDeactive();
    }

    /// <summary>Decorates the sky for this stage when the scene has a cloud generator; the generator adds this step.</summary>
    partial void GenerateClouds();
}
