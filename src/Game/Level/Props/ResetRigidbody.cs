using System.Numerics;
using Core.Utility;
using Engine;
using Engine.Physics;

// Authored fields are written by the content loader, which the compiler cannot see.
#pragma warning disable CS0649

namespace Core;

/// <summary>
/// A body that can be put back as it was when its object started: gravity, kinematic flag, constraints and pose (in
/// its parent's space with <c>_isLocal</c>, else in world space).
/// </summary>
/// <remarks>
/// <para><see cref="OnReset"/> hides the body's object for 0.1 second of game time while it is put back, so that it
/// leaves the simulation and comes back at rest, its joints remade from the restored poses. The routine runs on the
/// game manager, since hiding this object would end a routine of its own; without a game manager nothing happens. Of
/// resets that overlap, the last one decides when the body comes back.</para>
/// <para><see cref="PutBack"/> does the same at once, for an owner that resets bodies tied to one another together and
/// starts them moving at once: a body still hidden when its neighbours move would have its joints remade against
/// poses that have moved on.</para>
/// <para>Either way a body comes back still: the velocity it had when it was hidden would otherwise carry it off its
/// restored pose. A body whose stage is hidden enters the simulation, at rest and as restored, when the stage
/// shows.</para>
/// </remarks>
public class ResetRigidbody : Behaviour
{
    private const float HiddenSeconds = 0.1f;

    protected bool _isLocal;
    protected Rigidbody _rigidbody = null!;
    [NonSerialized] protected bool _defaultGravity;
    [NonSerialized] protected bool _defaultIsKinematic;
    [NonSerialized] protected RigidbodyConstraints _defaultConstraints;
    [NonSerialized] protected Vector3 _defaultPosition;
    [NonSerialized] protected Quaternion _defaultRotation = Quaternion.Identity;
    [NonSerialized] private bool _captured;
    [NonSerialized] private int _resets;
    [NonSerialized] private bool _resetSinceStart;

    protected override void SetAuthoringDefaults() => _rigidbody = GetComponent<Rigidbody>()!;

    protected override void Start()
    {
        if (!_captured) Capture();
    }

    private void Capture()
    {
        _captured = true;
        _defaultGravity = _rigidbody.UseGravity;
        _defaultIsKinematic = _rigidbody.IsKinematic;
        _defaultConstraints = _rigidbody.Constraints;
        var t = _rigidbody.Transform;
        _defaultPosition = _isLocal ? t.LocalPosition : t.Position;
        _defaultRotation = _isLocal ? t.LocalRotation : t.Rotation;
    }

    /// <summary>Puts the body back as captured, hidden for a moment; the routine runs on the game manager.</summary>
    public void OnReset()
    {
        var host = Wiring.Service<IRoutineHost>(this, "putting the body back");
        if (host is null) return;
        // A reset in the frame the scene was loaded comes before the start hook: the body still stands as authored.
        if (!_captured) Capture();
        _resetSinceStart = true;
        host.StartRoutine(IE_Reset(++_resets));
    }

    /// <summary>
    /// Puts back, together and at once, every body of <paramref name="bodies"/> reset since the last call: a stage does
    /// so as an attempt starts. Between a reset and the start a body may have come back and settled on its joints for
    /// any length of time (a map's entry, a replay, a continue at once), so the same taps would meet a course a little
    /// different each time; put back as the attempt starts, it is the same course every time. All leave before any
    /// comes back, so each joint is remade between two restored poses.
    /// </summary>
    public static void PutBackForStart(IReadOnlyList<ResetRigidbody> bodies)
    {
        int due = 0;
        foreach (var r in bodies)
        {
            if (!r._resetSinceStart || !r._rigidbody.Exists()) continue;
            due++;
            if (!r._captured) r.Capture();
            r._rigidbody.GameObject.SetActive(false);
            r.Restore(r._rigidbody);
        }
        if (due == 0) return;
        foreach (var r in bodies)
        {
            if (!r._resetSinceStart || !r._rigidbody.Exists()) continue;
            r._resetSinceStart = false;
            r._resets++;   // a hidden reset under way no longer decides when the body comes back
            r._rigidbody.GameObject.SetActive(true);
        }
    }

    /// <summary>Puts the body back as captured at once: it leaves the simulation and enters it again at rest.</summary>
    public void PutBack()
    {
        if (!_captured) Capture();
        _resetSinceStart = true;
        var body = _rigidbody;
        if (!body.Exists()) return;
        var go = body.GameObject;
        go.SetActive(false);
        Restore(body);
        go.SetActive(true);
    }

    private IEnumerator<Wait> IE_Reset(int reset)
    {
        var body = _rigidbody;
        if (!body.Exists()) yield break;
        var go = body.GameObject;
        go.SetActive(false);
        Restore(body);
        yield return Wait.Seconds(HiddenSeconds);
        if (reset == _resets && go.Exists()) go.SetActive(true);
    }

    /// <summary>The captured settings and pose, with the body out of the simulation and still.</summary>
    private void Restore(Rigidbody body)
    {
        body.UseGravity = _defaultGravity;
        body.IsKinematic = _defaultIsKinematic;
        body.Constraints = _defaultConstraints;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        var t = body.Transform;
        if (_isLocal)
        {
            t.LocalPosition = _defaultPosition;
            t.LocalRotation = _defaultRotation;
        }
        else t.SetPositionAndRotation(_defaultPosition, _defaultRotation);
    }
}
