using System.Numerics;

namespace Engine;

/// <summary>
/// The live tweens of a scene: those it drives itself, stepped by the loop once per frame right after the frame
/// routines, and those frame routines drive, known here so that every animation of a target can be stopped at once.
/// </summary>
/// <remarks>One per scene, made on first use; main thread only.</remarks>
public sealed class TweenSystem
{
    private readonly Scene _scene;
    private readonly List<Tween> _live = new();
    private readonly List<Tween> _stepping = new();

    private TweenSystem(Scene scene) => _scene = scene;

    /// <summary>The tweens of <paramref name="scene"/>, made and installed on first use.</summary>
    public static TweenSystem For(Scene scene) => scene.Tweens ??= new TweenSystem(scene);

    /// <summary>Tweens running now, whoever drives them.</summary>
    public int Count => _live.Count;

    /// <summary>Whether every tween running now is an endless one: what moves on its own has arrived.</summary>
    public bool Settled => _live.TrueForAll(t => t.Endless);

    /// <summary>The number of running tweens of <paramref name="target"/>.</summary>
    public int CountFor(Component target)
    {
        int n = 0;
        foreach (var t in _live) if (t.Target == target) n++;
        return n;
    }

    /// <summary>Stops every running tween of <paramref name="target"/>, whoever drives it, where it stands and without
    /// completing it (its actions do not run); returns how many.</summary>
    public int StopAll(Component target)
    {
        ArgumentNullException.ThrowIfNull(target);
        int stopped = 0;
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            if (i >= _live.Count) continue;             // a stop may end others
            var t = _live[i];
            if (t.Target != target) continue;
            t.Cancel();
            stopped++;
        }
        return stopped;
    }

    internal Tween Start(Component target, TweenProperty property, Vector4 from, Vector4 to, float seconds, Ease ease, Action<float>? setter = null)
    {
        // A new tween of a property takes it over from any older one the scene drives, which ends where it stands.
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            if (i >= _live.Count) continue;
            var old = _live[i];
            if (!old.IsByRoutine && old.Target == target && old.Property == property && property != TweenProperty.Value) old.Cancel();
        }
        var tween = new Tween(this, target, property, from, to, seconds, ease, setter);
        _live.Add(tween);
        tween.Begin();
        return tween;
    }

    /// <summary>Keeps a tween a frame routine drives, until it ends.</summary>
    internal void Add(Tween tween) => _live.Add(tween);

    internal void Forget(Tween tween) => _live.Remove(tween);

    /// <summary>One frame of every tween the scene drives, <paramref name="dt"/> seconds long; called by the loop.</summary>
    public void Step(float dt)
    {
        if (_live.Count == 0) return;
        // A finishing tween may start others from its action: they wait for the next frame.
        _stepping.Clear();
        foreach (var t in _live) if (!t.IsByRoutine) _stepping.Add(t);
        foreach (var t in _stepping)
        {
            try { t.Step(dt); }
            catch (Exception e) when (!_scene.RethrowExceptions)
            {
                _scene.ReportException(e, $"tween of {t.Property} on '{t.Target?.Name}'");
                t.Cancel();
            }
        }
    }
}
