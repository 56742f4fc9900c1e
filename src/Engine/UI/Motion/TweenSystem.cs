using System.Numerics;
using Engine.Services;

namespace Engine.UI;

/// <summary>The running tweens of a scene, stepped by the loop once per frame with the frame routines.</summary>
public sealed class TweenSystem
{
    private readonly Scene _scene;
    private readonly List<Tween> _running = new();
    private readonly List<Tween> _stepping = new();

    private TweenSystem(Scene scene) => _scene = scene;

    /// <summary>The tweens of <paramref name="scene"/>, made and installed on first use.</summary>
    public static TweenSystem For(Scene scene) => scene.Tweens ??= new TweenSystem(scene);

    /// <summary>Tweens running now.</summary>
    public int Count => _running.Count;

    /// <summary>Whether every tween running now is an endless one: what moves on its own has arrived.</summary>
    public bool Settled => _running.TrueForAll(t => t.Endless);

    internal Tween Start(Component target, TweenProperty property, Vector4 from, Vector4 to, float seconds, Ease ease, Action<float>? setter = null)
    {
        // A new tween of a property takes it over from any older one, which ends where it stands.
        for (int i = _running.Count - 1; i >= 0; i--)
        {
            var old = _running[i];
            if (old.Target == target && old.Property == property && property != TweenProperty.Value) old.Cancel();
        }
        var tween = new Tween(this, target, property, from, to, seconds, ease, setter);
        tween.Register(_scene.Services.Find<TweenRegistry>());
        _running.Add(tween);
        tween.Begin();
        return tween;
    }

    internal void Forget(Tween tween) => _running.Remove(tween);

    /// <summary>One frame of every tween, <paramref name="dt"/> seconds long; called by the loop.</summary>
    public void Step(float dt)
    {
        if (_running.Count == 0) return;
        // A finishing tween may start others from its action: they wait for the next frame.
        _stepping.Clear();
        _stepping.AddRange(_running);
        foreach (var t in _stepping)
        {
            try { t.Step(dt); }
            catch (Exception e) when (!_scene.RethrowExceptions)
            {
                _scene.ReportException(e, $"tween of {t.Property} on '{t.Target.Name}'");
                t.Cancel();
            }
        }
    }
}
