using System.Numerics;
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
/// <see cref="OnReset"/> hides the body's object for 0.1 second of game time while it is put back, so that it leaves
/// the simulation and comes back at rest, its joints remade from the restored poses. The routine runs on the game
/// manager, since hiding this object would end a routine of its own; without a game manager nothing happens. A body
/// comes back still: the velocity it had when it was hidden would otherwise carry it off its restored pose.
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

    /// <summary>Puts the body back as captured; the routine runs on the game manager.</summary>
    public void OnReset()
    {
        var host = GameManager.Instance;
        if (host is null) return;
        // A reset in the frame the scene was loaded comes before the start hook: the body still stands as authored.
        if (!_captured) Capture();
        host.StartRoutine(IE_Reset());
    }

    private IEnumerator<Wait> IE_Reset()
    {
        var body = _rigidbody;
        if (!body.Exists()) yield break;
        var go = body.GameObject;
        go.SetActive(false);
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
        yield return Wait.Seconds(HiddenSeconds);
        if (go.Exists()) go.SetActive(true);
    }
}
