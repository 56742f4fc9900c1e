using System.Numerics;
using Engine.Services;

namespace Engine.Hosting;

/// <summary>
/// A window-less host for tests: a scene run by its loop on a manual clock, input injected by hand, the log captured.
/// </summary>
/// <remarks>
/// Tests read as steps: <c>host.Tap(); host.Step(); host.Until("ball reaches goal", () => …, 10)</c>.
/// Exceptions from hooks and routines are thrown out of <see cref="Step"/> rather than logged, so a fault fails the test.
/// The host's scene is the <see cref="Scene.Running"/> scene of the code that made the host, also between frames, so a
/// test can call the game's static helpers directly.
/// </remarks>
public sealed class HeadlessHost : IDisposable
{
    /// <summary>A host whose frames each last <paramref name="frameSeconds"/> of game time; its scene has no physics until one is
    /// installed, and becomes the running scene of the calling code. Its log keeps lines from <paramref name="logLevel"/> up.</summary>
    public HeadlessHost(float frameSeconds = 1f / 60f, LogLevel logLevel = LogLevel.Debug)
    {
        FrameSeconds = frameSeconds;
        Log = new CaptureSink { MinimumLevel = logLevel };
        Scene = new Scene(new Log(Log)) { RethrowExceptions = true };
        Loop = new Loop(Scene, Clock);
        Scene.EnterAsHost();
    }

    /// <summary>The scene the host runs; hook and routine exceptions are thrown out of <see cref="Step"/>.</summary>
    public Scene Scene { get; }
    /// <summary>The scene's loop, on the host's manual clock.</summary>
    public Loop Loop { get; }
    internal ManualClock Clock { get; } = new();

    /// <summary>Every line the scene logged.</summary>
    public CaptureSink Log { get; }

    /// <summary>Seconds each frame lasts on the manual clock.</summary>
    internal float FrameSeconds { get; set; }

    /// <summary>Where injected taps land, in screen pixels (the centre of the reference screen by default).</summary>
    internal Vector2 TapPosition { get; set; } = new(540, 960);

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(FrameSeconds);
            Loop.RunFrame();
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds / FrameSeconds - 1e-9));

    /// <summary>Runs frames until <paramref name="condition"/> holds (checked before each frame), at most
    /// <paramref name="timeoutSeconds"/> of game time. Returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, double timeoutSeconds)
    {
        double end = Scene.Time.Elapsed + timeoutSeconds;
        while (!condition())
        {
            if (Scene.Time.Elapsed >= end - 1e-9) return false;
            Step();
        }
        return true;
    }

    /// <summary>Like <see cref="RunUntil"/>, but a timeout fails with the name of the step.</summary>
    /// <exception cref="TimeoutException">The condition did not hold in time.</exception>
    public void Until(string step, Func<bool> condition, double timeoutSeconds)
    {
        if (!RunUntil(condition, timeoutSeconds))
            throw new TimeoutException($"'{step}' did not happen within {timeoutSeconds} s of game time.");
    }

    /// <summary>A tap: the pointer goes down in the next frame and up in the one after.</summary>
    public void Tap(Vector2? at = null)
    {
        var p = at ?? TapPosition;
        Scene.Input.Push(new InputEvent(InputEventKind.PointerDown, p));
        Scene.Input.Push(new InputEvent(InputEventKind.PointerUp, p));
    }

    /// <summary>The pointer goes down at <paramref name="at"/> (screen pixels from the top left) in the next frame.</summary>
    public void PointerDown(Vector2 at) => Scene.Input.Push(new InputEvent(InputEventKind.PointerDown, at));
    /// <summary>The pointer goes up at <paramref name="at"/> in the next frame after those already queued.</summary>
    public void PointerUp(Vector2 at) => Scene.Input.Push(new InputEvent(InputEventKind.PointerUp, at));
    /// <summary>The pointer moves to <paramref name="to"/> in the next frame after those already queued.</summary>
    public void PointerMove(Vector2 to) => Scene.Input.Push(new InputEvent(InputEventKind.PointerMove, to));
    /// <summary>The wheel turns by <paramref name="notches"/> (positive away from the user) in the next frame.</summary>
    public void Wheel(float notches) => Scene.Input.Push(new InputEvent(InputEventKind.Wheel, Wheel: notches));

    /// <summary>A key press: down in the next frame, up in the one after.</summary>
    public void PressKey(Key key)
    {
        Scene.Input.Push(new InputEvent(InputEventKind.KeyDown, Key: key));
        Scene.Input.Push(new InputEvent(InputEventKind.KeyUp, Key: key));
    }

    /// <summary>The screen (the window's drawing area) is <paramref name="width"/> × <paramref name="height"/> pixels from now on.</summary>
    public void SetScreenSize(float width, float height) => Scene.Input.SetScreenSize(new Vector2(width, height));

    /// <summary>Destroys every object at once (their last hooks run) and frees the physics; the scene stops being the running
    /// scene of the code that made the host.</summary>
    public void Dispose()
    {
        Scene.Clear();
        (Scene.Physics as IDisposable)?.Dispose();
        Scene.Physics = null;
        Scene.LeaveAsHost();
    }
}
