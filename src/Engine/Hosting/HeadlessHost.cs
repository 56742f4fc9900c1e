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
    public HeadlessHost(float frameSeconds = 1f / 60f)
    {
        FrameSeconds = frameSeconds;
        Log = new CaptureSink();
        Scene = new Scene(new Log(Log)) { RethrowExceptions = true };
        Loop = new Loop(Scene, Clock);
        Scene.EnterAsHost();
    }

    public Scene Scene { get; }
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

    public void PointerDown(Vector2 at) => Scene.Input.Push(new InputEvent(InputEventKind.PointerDown, at));
    public void PointerUp(Vector2 at) => Scene.Input.Push(new InputEvent(InputEventKind.PointerUp, at));
    public void PointerMove(Vector2 to) => Scene.Input.Push(new InputEvent(InputEventKind.PointerMove, to));
    public void Wheel(float notches) => Scene.Input.Push(new InputEvent(InputEventKind.Wheel, Wheel: notches));

    /// <summary>A key press: down in the next frame, up in the one after.</summary>
    public void PressKey(Key key)
    {
        Scene.Input.Push(new InputEvent(InputEventKind.KeyDown, Key: key));
        Scene.Input.Push(new InputEvent(InputEventKind.KeyUp, Key: key));
    }

    public void SetScreenSize(float width, float height) => Scene.Input.SetScreenSize(new Vector2(width, height));

    public void Dispose()
    {
        Scene.Clear();
        (Scene.Physics as IDisposable)?.Dispose();
        Scene.Physics = null;
        Scene.LeaveAsHost();
    }
}
