using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Physics;

namespace SlicingSandbox;

/// <summary>
/// Tells a scripted run what the sandbox does, one line each time it changes: <c>look on</c> (mouse look has begun),
/// <c>objects N</c> (a cut, a shot or a break added or removed objects), <c>view YAW PITCH</c> (the camera turned),
/// <c>moving NAME SPEED</c> (a body that stood still moves; the fastest), and <c>at rest</c> once, after any of these, the pieces have come to
/// rest: every body near the camera but the shot (a ball that rolls on for a long while) has stood (nearly) still for
/// half a second. Each ends in <c>at T</c>, the game time; <c>clock T</c> comes every frame. The window tests wait
/// for these lines rather than for a guessed time.
/// </summary>
public sealed class SandboxReport : Behaviour
{
    /// <summary>Bodies farther than this from the camera are too small on the screen to count (a piece flung away).</summary>
    private const float InView = 40f;

    /// <summary>Speeds below this count as standing still (m/s): a piece that rocks in place, or a shard of the globe
    /// that rolls on slowly.</summary>
    private const float StillSpeed = 0.1f;

    private const double RestSeconds = 0.5;

    private Action<string> _print = _ => { };
    private bool _looking;
    private int _objects = -1;
    private Quaternion _view;
    private bool _changed = true;
    private double _stillSince = double.NaN;
    private float _movingSpeed;

    public void Setup(Action<string> report) => _print = report;

    private string Now => Time.Elapsed.ToString("0.000", CultureInfo.InvariantCulture);

    private void Report(string line)
    {
        // Rest counts from the last change: a cut that leaves everything standing is at rest a quarter second later.
        if (line != "at rest") { _changed = true; _stillSince = double.NaN; }
        _print($"{line} at {Now}");
    }

    protected override void LateUpdate()
    {
        var scene = Scene!;
        _print($"clock {Now}");
        var look = scene.FindObjectOfType<CameraController>();
        if (look is { Looking: true } && !_looking) { _looking = true; Report("look on"); }

        int objects = scene.AllObjects().Count();
        if (objects != _objects) Report($"objects {_objects = objects}");

        var camera = look?.Transform;
        if (camera is not null && camera.Rotation != _view)
        {
            _view = camera.Rotation;
            var e = camera.EulerAngles;
            Report(string.Create(CultureInfo.InvariantCulture, $"view {e.Y:0.0} {e.X:0.0}"));
        }

        var eye = camera?.Position ?? Vector3.Zero;
        Rigidbody? fastest = null;
        foreach (var b in scene.FindObjectsOfType<Rigidbody>())
        {
            if (b.IsKinematic || b.IsSleeping || b.GameObject.CompareTag(Projectile.ProjectileTag)
                || Vector3.Distance(b.Transform.Position, eye) > InView || b.Velocity.Length() < StillSpeed) continue;
            if (fastest is null || b.Velocity.Length() > fastest.Velocity.Length()) fastest = b;
        }
        if (fastest is not null)
        {
            // Said again each time the fastest doubles its speed, so a piece that rocks and then tumbles shows as such.
            float speed = fastest.Velocity.Length();
            if (!double.IsNaN(_stillSince) || !_changed || (_movingSpeed > 0 && speed > 2 * _movingSpeed))
            {
                _movingSpeed = speed;
                Report(string.Create(CultureInfo.InvariantCulture, $"moving {fastest.GameObject.Name} {speed:0.00}"));
            }
            _stillSince = double.NaN;
            return;
        }
        _movingSpeed = 0;
        if (double.IsNaN(_stillSince)) { _stillSince = Time.Elapsed; return; }
        if (_changed && Time.Elapsed - _stillSince >= RestSeconds) { _changed = false; Report("at rest"); }
    }
}
