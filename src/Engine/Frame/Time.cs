namespace Engine;

/// <summary>
/// The frame clock of a scene. Owned and advanced by the scene's <see cref="Loop"/>; game code only reads it.
/// </summary>
public sealed class Time
{
    internal Time() { }

    /// <summary>Length of one physics step in seconds.</summary>
    public const float FixedStep = 0.02f;

    private float _frameDelta;

    /// <summary>Seconds of the current frame (capped at <see cref="Loop.MaxFrameDelta"/>); inside a fixed step this is
    /// <see cref="FixedDeltaTime"/>.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : _frameDelta;

    /// <summary>Seconds of the current frame, also inside a fixed step.</summary>
    public float FrameDeltaTime => _frameDelta;

    /// <summary>The length of a fixed step, <see cref="FixedStep"/> seconds.</summary>
    public float FixedDeltaTime => FixedStep;

    /// <summary>Seconds since the scene's first frame, at the start of the current frame.</summary>
    public double Elapsed { get; private set; }

    /// <summary>Simulated seconds of all fixed steps run so far.</summary>
    public double FixedElapsed { get; private set; }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Fixed steps run so far.</summary>
    public long FixedStepCount { get; private set; }

    /// <summary>True while fixed-step hooks, physics and contact callbacks run.</summary>
    internal bool InFixedStep { get; private set; }

    /// <summary>Set by <see cref="RestartFixedSteps"/>; the loop takes it at its next fixed steps.</summary>
    internal bool FixedStepRestartDue { get; set; }

    /// <summary>The frame time at which the step clock last started over (0 until a restart).</summary>
    internal double StepClockBase { get; private set; }

    /// <summary>Fixed steps run since the step clock last started over.</summary>
    private long _stepsSinceRestart;

    /// <summary>The physics clock: seconds of the fixed steps since the step clock last started over. The frame time
    /// <c>t</c> reads <c>t - StepClockBase</c> on it; both are exact sums of frame deltas, so an attempt begun after a
    /// restart meets the same numbers however long the scene ran before it.</summary>
    internal double StepClock => _stepsSinceRestart * (double)FixedStep;

    /// <summary>Starts the step clock over at the start of the current frame; the loop calls it with no time left over.</summary>
    internal void RestartStepClock()
    {
        StepClockBase = Elapsed - _frameDelta;
        _stepsSinceRestart = 0;
    }

    /// <summary>
    /// Makes the fixed steps start over from the next frame's: the time left over from earlier frames is dropped, so
    /// that the steps meet the frames from here on as they did after any earlier call. Something that must repeat
    /// exactly from a start (an attempt at a stage) calls it at that start; at a steady frame rate the steps and frames
    /// meet in a pattern that would otherwise carry over from whatever ran before.
    /// </summary>
    /// <param name="placeKinematicBodies">Also put every kinematic body where its transform stands, at rest, rather than
    /// sweeping it there: code that has just put pieces back (a reset) and starts over from them.</param>
    public void RestartFixedSteps(bool placeKinematicBodies = false)
    {
        FixedStepRestartDue = true;
        KinematicPlacementDue |= placeKinematicBodies;
    }

    /// <summary>Set by <see cref="RestartFixedSteps"/>; the loop takes it with the restart.</summary>
    internal bool KinematicPlacementDue { get; set; }

    internal void BeginFrame(float delta)
    {
        _frameDelta = delta;
        Elapsed += delta;
        FrameCount++;
    }

    /// <summary>The newest <see cref="Transform.ChangeStamp"/> when the current (or last) fixed step began, and when the
    /// last one ended. Only per-frame code runs between two steps, so a transform whose stamp is above the end stamp and
    /// not above the start stamp was moved by it.</summary>
    internal long FixedStepStartStamp { get; private set; }
    internal long FixedStepEndStamp { get; private set; }

    internal void BeginFixedStep()
    {
        InFixedStep = true;
        FixedStepStartStamp = Transform.NewestChangeStamp;
    }

    internal void EndFixedStep()
    {
        FixedStepEndStamp = Transform.NewestChangeStamp;
        InFixedStep = false;
        FixedStepCount++;
        _stepsSinceRestart++;
        FixedElapsed = FixedStepCount * (double)FixedStep;
    }
}
