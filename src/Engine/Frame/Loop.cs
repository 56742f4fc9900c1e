namespace Engine;

/// <summary>
/// The frame of a scene.
/// </summary>
/// <remarks>
/// One frame, in this order: poll input (and run actions handed over from other threads) → route pointer and key input
/// through the UI, against the layout the player saw (widget handlers run; the top-most modal panel takes input first)
/// → fixed steps (0.02 s each, at most <see cref="MaxFixedStepsPerFrame"/> per frame, backlog dropped): fixed-step
/// hooks → push moved transforms into physics → physics step → write bodies back to transforms → collision and trigger
/// callbacks [→ routines waiting for a fixed step] → start hooks due → per-frame hooks → frame routines and tweens →
/// late hooks → lay out the UI (once) → draw → end-of-frame routines → destroy what was destroyed this frame.
/// Additions and removals of per-frame callers take effect at one point, right before the start hooks.
/// Game code that reads taps asks the UI whether a widget took them (<c>UiSystem.GameTapped</c>), so an overlay keeps
/// a tap from reaching the stage under it.
/// </remarks>
public sealed class Loop
{
    /// <summary>More steps than this in one frame are dropped, so a stalled frame cannot snowball.</summary>
    public const int MaxFixedStepsPerFrame = 5;

    /// <summary>The longest frame delta the loop accepts, in seconds.</summary>
    public const float MaxFrameDelta = 0.1f;

    private const double Epsilon = 1e-9;

    private readonly Scene _scene;
    private readonly IClock _clock;
    private double _last;
    private double _accumulator;
    private bool _running;

    /// <summary>A loop for <paramref name="scene"/>, its frames timed by <paramref name="clock"/> from now on. Main thread only:
    /// the thread that calls <see cref="RunFrame"/> is the scene's main thread.</summary>
    public Loop(Scene scene, IClock clock)
    {
        _scene = scene;
        _clock = clock;
        _last = clock.Now;
    }

    /// <summary>The scene this loop runs.</summary>
    public Scene Scene => _scene;

    /// <summary>Fixed steps run in the last frame.</summary>
    internal int LastFixedSteps { get; private set; }

    /// <summary>Runs one frame with the time the clock has advanced since the previous one.</summary>
    public void RunFrame()
    {
        if (_running) throw new InvalidOperationException("RunFrame was called from inside a frame.");
        _running = true;
        using var running = _scene.EnterFrame();
        try
        {
            double now = _clock.Now;
            float delta = (float)Math.Clamp(now - _last, 0, MaxFrameDelta);
            _last = now;
            var time = _scene.Time;
            time.BeginFrame(delta);

            // poll input
            _scene.InputSource?.Poll(_scene.Input);
            _scene.Input.BeginFrame();
            if (_scene.MainThread.Count > 0) _scene.MainThread.RunPending(_scene.Log);

            // route input through the UI
            _scene.Ui?.RouteInput();

            // fixed steps
            if (time.FixedStepRestartDue)
            {
                time.FixedStepRestartDue = false;
                _accumulator = 0;
                time.RestartStepClock();
                _scene.Physics?.RestartClock(time.KinematicPlacementDue);
                time.KinematicPlacementDue = false;
            }
            _accumulator += delta;
            int steps = 0;
            while (_accumulator + Epsilon >= Time.FixedStep && steps < MaxFixedStepsPerFrame)
            {
                FixedStep();
                _accumulator -= Time.FixedStep;
                steps++;
            }
            if (_accumulator + Epsilon >= Time.FixedStep) _accumulator %= Time.FixedStep;
            LastFixedSteps = steps;

            // start hooks due, then the per-frame hooks
            _scene.ApplyQueuedEdits();
            _scene.RunStarts();
            _scene.RunUpdates();
            _scene.Routines.StepFrame();
            _scene.Tweens?.Step(delta);
            _scene.RunLateUpdates();

            _scene.Ui?.Layout();
            _scene.Renderer?.Draw(_scene);

            _scene.Routines.StepEndOfFrame();
            _scene.ProcessDestroyQueue();
        }
        finally { _running = false; }
    }

    private void FixedStep()
    {
        var time = _scene.Time;
        time.BeginFixedStep();
        try
        {
            _scene.RunFixedUpdates();
            var physics = _scene.Physics;
            if (physics is not null)
            {
                physics.PushTransforms();
                physics.Step(Time.FixedStep);
                physics.PullTransforms();
                physics.DispatchCallbacks();
            }
            _scene.Routines.StepFixed();
        }
        finally { time.EndFixedStep(); }
    }
}
