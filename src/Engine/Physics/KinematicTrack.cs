using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// The poses code gave a kinematic body's transform, the time each one describes and the rate of the motion between
/// them, from which the body's pose at the end of each step follows.
/// </summary>
/// <remarks>
/// A pose set by fixed-step code is where the body must be when that step ends: the body goes there and holds. A pose
/// set by per-frame code describes the time of its frame, and frames and steps do not line up (two steps in one frame,
/// none in the next), so the body follows such motion along its rate, measured over the time the motion really took,
/// one fixed step behind its transform: at the end of a step it is where the transform was when the step began. Its
/// velocity is then the motion's own, at any frame rate, and so is the speed at which it carries what stands on it.
/// All times are on the physics clock, in seconds.
/// </remarks>
internal struct KinematicTrack
{
    // How far a pose is followed along its rate when no newer one comes (a stalled frame), in seconds.
    private const double MaxLead = Loop.MaxFrameDelta;

    private Vector3 _position;
    private Quaternion _rotation;
    private double _time;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private bool _alongRate;
    private bool _reached;

    /// <summary>The pose last given by code.</summary>
    public readonly Vector3 Position => _position;
    public readonly Quaternion Rotation => _rotation;

    /// <summary>Starts over at a pose the body already has (it entered, was teleported, became kinematic).</summary>
    public void Reset(Vector3 position, Quaternion rotation, double time)
    {
        _position = position;
        _rotation = rotation;
        _time = time;
        _velocity = Vector3.Zero;
        _angularVelocity = Vector3.Zero;
        _alongRate = false;
        _reached = true;
    }

    /// <summary>Starts over at the transform's pose on a new clock; a body a step behind its transform goes there with
    /// the next step.</summary>
    public void Restart(Vector3 position, Quaternion rotation, double time)
    {
        Reset(position, rotation, time);
        _reached = false;
    }

    /// <summary>
    /// Code put the transform at a new pose, describing <paramref name="time"/>: the end of the coming step for fixed-step
    /// code, the time of the frame for per-frame code (<paramref name="fromFrame"/>).
    /// </summary>
    public void Observe(Vector3 position, Quaternion rotation, double time, bool fromFrame)
    {
        double span = time - _time;
        if (span > 1e-6)
        {
            _velocity = (position - _position) / (float)span;
            _angularVelocity = JitterMath.AngularVelocity(_rotation, rotation, (float)span, out _);
        }
        else
        {
            _velocity = Vector3.Zero;
            _angularVelocity = Vector3.Zero;
        }
        _position = position;
        _rotation = rotation;
        _time = time;
        _alongRate = fromFrame && (_velocity != Vector3.Zero || _angularVelocity != Vector3.Zero);
        _reached = false;
    }

    /// <summary>A frame went by, at <paramref name="time"/>, without moving the transform: any motion stopped at the last pose.</summary>
    public void ObserveStill(double time)
    {
        _velocity = Vector3.Zero;
        _angularVelocity = Vector3.Zero;
        _time = time;
        if (!_alongRate) return;
        _alongRate = false;
        _reached = false;   // it was followed along its rate, so it may be off the pose where the motion ended
    }

    /// <summary>The body was put at the last pose at once (a jump, not a motion): it holds there.</summary>
    public void Settle()
    {
        _velocity = Vector3.Zero;
        _angularVelocity = Vector3.Zero;
        _alongRate = false;
        _reached = true;
    }

    /// <summary>
    /// The pivot's pose at the end of the step that begins at <paramref name="stepStart"/>. False when the body holds a
    /// pose it has reached already, and has nothing more to do.
    /// </summary>
    public bool PoseAfterStep(double stepStart, out Vector3 position, out Quaternion rotation)
    {
        position = _position;
        rotation = _rotation;
        if (!_alongRate)
        {
            if (_reached) return false;
            _reached = true;
            return true;
        }
        float ahead = (float)Math.Clamp(stepStart - _time, -MaxLead, MaxLead);
        position += _velocity * ahead;
        float turn = _angularVelocity.Length() * ahead;
        if (turn != 0f)
            rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(_angularVelocity), turn) * rotation);
        return true;
    }
}
