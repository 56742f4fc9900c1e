using System.Numerics;
using Core.Utility;
using Engine;
using Engine.UI;

// Authored fields are written by the content loader, which the compiler cannot see.
#pragma warning disable CS0649, CS0414

namespace Core;

/// <summary>
/// Plays the scene's stages one after another: it carries the camera to a stage, starts it, turns each tap into
/// <see cref="Level.Process"/>, and on an outcome moves on to the next stage (after the last, back to the first) or
/// restarts the failed one.
/// </summary>
/// <remarks>
/// A stand-in for the map manager while the game has none. A contestor that is released and then neither finishes nor
/// fails within <c>m_stuckSeconds</c> (a lever that was never pulled, a ball wedged against a wall) counts as a failure,
/// so a player is never left waiting on a stage that cannot end.
/// </remarks>
public class StageRunner : Behaviour
{
    private const float CameraSeconds = 1f;

    private Level[] m_stages = [];
    private StageTuning[] m_tunings = [];
    private Transform? m_camera;
    private float m_outcomeDelay = 1f;
    private float m_stuckSeconds = 10f;
    private bool m_playOnStart = true;
    private bool m_takeTaps = true;
    private bool m_advanceOnPass = true;
    private TextLabel? m_titleLabel;
    private TextLabel? m_statusLabel;

    [NonSerialized] private int m_current = -1;
    [NonSerialized] private bool m_waitingForOutcome;
    [NonSerialized] private float m_releasedSeconds;
    [NonSerialized] private Routine? m_pending;
    [NonSerialized] private Routine? m_cameraMove;
    [NonSerialized] private Routine? m_cameraTurn;
    [NonSerialized] private int m_attempt;

    /// <summary>Told of every outcome: the stage and whether it was passed.</summary>
    [NonSerialized] public Action<Level, bool>? OnStageOutcome;

    /// <summary>Told when a stage has been started.</summary>
    [NonSerialized] public Action<Level>? OnStageStarted;

    public IReadOnlyList<Level> Stages => m_stages;

    public IReadOnlyList<StageTuning> Tunings => m_tunings;

    /// <summary>Index of the stage being played, or -1 before the first.</summary>
    public int CurrentIndex => m_current;

    public Level? Current => m_current >= 0 && m_current < m_stages.Length ? m_stages[m_current] : null;

    /// <summary>Whether taps of the scene's input reach the current stage (a bot may feed them itself). Only taps that no
    /// widget or overlay took count.</summary>
    public bool TakeTaps { get => m_takeTaps; set => m_takeTaps = value; }

    /// <summary>Whether a passed stage is followed by the next one (otherwise it is played again).</summary>
    public bool AdvanceOnPass { get => m_advanceOnPass; set => m_advanceOnPass = value; }

    /// <summary>The outcome of the last ended attempt, or null while one is under way.</summary>
    public bool? LastOutcome { get; private set; }

    protected override void Start()
    {
        if (m_playOnStart && m_current < 0 && m_stages.Length > 0) PlayStage(0);
    }

    protected override void Update()
    {
        var stage = Current;
        if (stage is null) return;
        if (m_takeTaps && UiSystem.For(Scene!).GameTapped && stage.IsStarted) stage.Process();

        if (!m_waitingForOutcome || stage.IsStarted || stage.Contestor is not { IsActivated: true }) return;
        m_releasedSeconds += Time.DeltaTime;
        if (m_releasedSeconds >= m_stuckSeconds)
        {
            Log.Warning($"[StageRunner] {stage.Name}: the contestor neither finished nor failed in {m_stuckSeconds} s; restarting.");
            stage.EndLevel(false);
        }
    }

    /// <summary>Carries the camera to stage <paramref name="index"/> and starts it when the camera arrives.</summary>
    public void PlayStage(int index)
    {
        if (m_stages.Length == 0) return;
        index = ((index % m_stages.Length) + m_stages.Length) % m_stages.Length;
        // A stage picked while the camera is still on its way: the new trip replaces the old one.
        foreach (var r in new[] { m_pending, m_cameraMove, m_cameraTurn })
            if (r is { IsRunning: true }) StopRoutine(r);
        var previous = Current;
        if (previous is not null && previous != m_stages[index]) previous.ResetLevel();   // its ball goes with it
        m_current = index;
        m_attempt++;
        m_waitingForOutcome = false;
        LastOutcome = null;
        var stage = m_stages[index];
        stage.ResetLevel();
        m_pending = StartRoutine(IE_Play(stage, m_attempt));
    }

    /// <summary>Plays the current stage again from its start.</summary>
    public void Restart() => PlayStage(Math.Max(m_current, 0));

    /// <summary>The tuning for stage <paramref name="index"/>, or plain defaults when none is authored.</summary>
    public StageTuning TuningOf(int index) => index >= 0 && index < m_tunings.Length
        ? m_tunings[index]
        : new StageTuning(0, 0, 2.5f, [], []);

    private IEnumerator<Wait> IE_Play(Level stage, int attempt)
    {
        if (m_camera.Exists() && (Vector3.Distance(m_camera.Position, stage.CameraPoint.Position) > 1e-3f
                                  || Quaternion.Dot(m_camera.Rotation, stage.CameraPoint.Rotation) < 0.99999f))
        {
            var camera = m_camera;
            m_cameraMove = StartRoutine(Tweener.IE_GlobalTranslate(camera, camera.Position, stage.CameraPoint.Position, CameraSeconds));
            m_cameraTurn = StartRoutine(Tweener.IE_GlobalRotate(camera, camera.Rotation, stage.CameraPoint.Rotation, CameraSeconds));
            yield return Wait.For(m_cameraMove);
        }
        if (attempt != m_attempt) yield break;

        var tuning = TuningOf(m_current);
        stage.ResetLevel();
        stage.InitializeLevel(stage.ID, tuning.LeftHeight, tuning.RightHeight, tuning.ContestorSpeed,
            tuning.ObstaclesSpeed.ToArray(), isFinalLevel: true);
        stage.OnLevelCompleteCallback += OnLevelComplete;
        m_releasedSeconds = 0f;
        m_waitingForOutcome = true;
        stage.StartLevel();
        Show($"Stage {stage.ID}", "Tap to snap each piece");
        OnStageStarted?.Invoke(stage);
    }

    private void Show(string title, string status)
    {
        if (m_titleLabel.Exists()) m_titleLabel.Text = title;
        if (m_statusLabel.Exists()) m_statusLabel.Text = status;
    }

    private void OnLevelComplete(Level stage)
    {
        if (stage != Current || !m_waitingForOutcome) return;
        m_waitingForOutcome = false;
        bool passed = stage.IsPass;
        LastOutcome = passed;
        Show($"Stage {stage.ID}", passed ? "Passed!" : "Try again");
        OnStageOutcome?.Invoke(stage, passed);
        int attempt = m_attempt;
        int next = passed && m_advanceOnPass ? m_current + 1 : m_current;
        m_pending = StartRoutine(Tweener.IE_DelayForAction(m_outcomeDelay, () =>
        {
            if (attempt == m_attempt) PlayStage(next);
        }));
    }
}
