using Engine;
using Engine.Services;

namespace Game.Tests.Util;

/// <summary>A window-less scene ticked by hand: a manual clock, one loop, a captured log.</summary>
public sealed class FrameDriver
{
    public FrameDriver(float frameDelta = 1f / 60f)
    {
        FrameDelta = frameDelta;
        LogSink = new CaptureSink();
        Scene = new Scene(new Log(LogSink)) { RethrowExceptions = true };
        Clock = new ManualClock();
        Loop = new Loop(Scene, Clock);
    }

    public Scene Scene { get; }
    public ManualClock Clock { get; }
    public Loop Loop { get; }
    public CaptureSink LogSink { get; }
    public float FrameDelta { get; set; }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="delta"/> seconds (the driver's default when absent).</summary>
    public void Step(int frames = 1, float? delta = null)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(delta ?? FrameDelta);
            Loop.RunFrame();
        }
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; false when <paramref name="seconds"/> ran out first.</summary>
    public bool RunUntil(Func<bool> done, double seconds)
    {
        double end = Clock.Now + seconds;
        while (!done())
        {
            if (Clock.Now >= end) return false;
            Step();
        }
        return true;
    }

    public GameObject Create(string name, Transform? parent = null) => Scene.CreateObject(name, parent);

    public T Add<T>(string name, Transform? parent = null) where T : Component, new()
        => Create(name, parent).AddComponent<T>();
}

/// <summary>A behaviour with no hooks, to own routines in tests.</summary>
public sealed class RoutineOwner : Behaviour;
