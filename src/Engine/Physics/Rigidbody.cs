using System.Numerics;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>
/// Puts its object under the control of the physics simulation: gravity, forces, contacts, joints.
/// </summary>
/// <remarks>
/// The body takes part while its object is active in a scene that has a <see cref="PhysicsWorld"/> (and the component
/// is enabled); its colliders are those on its object and on descendants without a rigid body of their own.
/// A dynamic body writes its pose to the transform after each physics step; code that moves the transform teleports
/// it (keeping its velocity). A kinematic body is moved only by code, through its transform: it follows with the
/// velocity of that motion, so what stands on it is carried along at that speed whatever the frame rate. A pose set in
/// <c>FixedUpdate</c> is reached at the end of that step; a pose set in <c>Update</c> (or a frame routine) is followed
/// one fixed step behind. A body that has come to rest is put to sleep and then reads a velocity of exactly zero.
/// Settings made while the body is outside the simulation are kept and applied when it enters; a copy made by
/// <c>Instantiate</c> takes the settings and the velocity, never the template's simulated body. All members are for the
/// main thread.
/// </remarks>
public sealed partial class Rigidbody : Behaviour
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private bool _continuousCollisionDetection;
    private RigidbodyConstraints _constraints;
    private Vector3 _centerOfMass;
    private bool _hasCenterOfMass;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    // The world's record of this body while it is simulated. Instantiate copies no field marked [NonSerialized], and
    // a record answers only to the component it was made for, so a copy never drives the template's body.
    [NonSerialized] private BodyState? _state;

    internal BodyState? State
    {
        get => _state is { } s && ReferenceEquals(s.Owner, this) ? s : null;
        set => _state = value;
    }

    private RigidBody? Body => State?.Body;

    /// <summary>Mass in kilograms; the inertia follows from the colliders' shapes. A change takes effect at once.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is not a positive, finite number.</exception>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A mass must be a positive, finite number of kilograms.");
            _mass = value;
            State?.UpdateMass();
        }
    }

    /// <summary>Linear drag: the share of its speed the body loses per second (0 = none; negative values count as 0).
    /// Takes effect from the next step.</summary>
    public float Drag { get => _drag; set { _drag = Math.Max(0f, value); State?.ApplyDamping(); } }

    /// <summary>Angular drag: the share of its turning speed the body loses per second (0.05 by default; negative values
    /// count as 0). Takes effect from the next step.</summary>
    public float AngularDrag { get => _angularDrag; set { _angularDrag = Math.Max(0f, value); State?.ApplyDamping(); } }

    /// <summary>Whether gravity pulls the body; takes effect on the next step, and switching it on wakes the body.</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set { if (_useGravity == value) return; _useGravity = value; State?.OnGravityChanged(); }
    }

    /// <summary>
    /// A kinematic body is moved only by code, through its transform, and pushes dynamic bodies without being pushed.
    /// Switching to kinematic stops the body where it is; switching back to dynamic keeps its velocity and lets it fall
    /// at once.
    /// </summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set { if (_isKinematic == value) return; _isKinematic = value; State?.OnKinematicChanged(); }
    }

    /// <summary>Sweeps fast bodies between steps so that they do not pass through thin colliders.</summary>
    internal bool ContinuousCollisionDetection
    {
        get => _continuousCollisionDetection;
        set { _continuousCollisionDetection = value; if (Body is { } body) body.EnableCcd = value; }
    }

    /// <summary>World axes along or about which the body may not move. Velocity on a newly frozen axis is dropped.</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set { _constraints = value & RigidbodyConstraints.FreezeAll; State?.OnConstraintsChanged(); }
    }

    /// <summary>
    /// The centre of mass in the transform's local space (scale included, so <c>Transform.TransformPoint</c> of it is
    /// the world centre of mass). Computed from the colliders until it is set; a plank made to topple one way sets it.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get
        {
            if (_hasCenterOfMass) return _centerOfMass;
            if (State is not { } s) return ShapeBuilder.AutomaticCenterOfMass(this) / SafeScale(Transform.LossyScale);
            return s.ComOffset / SafeScale(s.Scale);
        }
        set
        {
            if (!JitterMath.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A centre of mass must be finite.");
            _centerOfMass = value;
            _hasCenterOfMass = true;
            ShapesChanged();
        }
    }

    /// <summary>Whether <see cref="CenterOfMass"/> was set rather than computed.</summary>
    public bool HasCustomCenterOfMass => _hasCenterOfMass;

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    internal void ResetCenterOfMass()
    {
        _hasCenterOfMass = false;
        ShapesChanged();
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Body is not null ? Body.Position.ToV() : Transform.TransformPoint(CenterOfMass);

    /// <summary>
    /// Linear velocity in world space, m/s; exactly zero while the body sleeps. Setting it wakes a sleeping body at once;
    /// speed along a frozen axis (<see cref="Constraints"/>) is dropped. A kinematic body's velocity is that of its
    /// transform's motion, so a value set on it lasts one step at most. Outside the simulation the value is kept for when
    /// the body enters.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is not finite.</exception>
    public Vector3 Velocity
    {
        get
        {
            if (Body is null) return _velocity;
            if (IsSleeping) return Vector3.Zero;
            return Body.Velocity.ToV();
        }
        set
        {
            if (!JitterMath.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A velocity must be finite.");
            value = MaskLinear(value);
            _velocity = value;
            if (State is not { } s) return;
            s.NoteMotion(value != Vector3.Zero);
            s.Body.Velocity = value.ToJ();
        }
    }

    /// <summary>Angular velocity in world space, rad/s; exactly zero while the body sleeps. Set like <see cref="Velocity"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is not finite.</exception>
    public Vector3 AngularVelocity
    {
        get
        {
            if (Body is null) return _angularVelocity;
            if (IsSleeping) return Vector3.Zero;
            return Body.AngularVelocity.ToV();
        }
        set
        {
            if (!JitterMath.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "An angular velocity must be finite.");
            value = MaskAngular(value);
            _angularVelocity = value;
            if (State is not { } s) return;
            s.NoteMotion(value != Vector3.Zero);
            s.Body.AngularVelocity = value.ToJ();
        }
    }

    /// <summary>True while the body is in the simulation and asleep.</summary>
    public bool IsSleeping => State is { IsDynamic: true, WakePending: false } s && !s.Body.IsActive;

    /// <summary>Puts the body (and what rests on it) to sleep at once; its velocity becomes zero.</summary>
    internal void Sleep() => State?.Sleep();

    /// <summary>Wakes the body; it moves again from the next step or the one after.</summary>
    public void WakeUp()
    {
        if (State is not { } s) return;
        s.NoteMotion(true);
        s.Body.SetActivationState(true);
    }

    /// <summary>The world position of the body's transform. Setting it puts the body there at once (a teleport, also for
    /// a kinematic body, which then carries nothing along); use <see cref="MovePosition"/> for a motion.</summary>
    internal Vector3 Position
    {
        get => Transform.Position;
        set { Transform.Position = value; Teleported(); }
    }

    /// <summary>The world rotation of the body's transform; setting it turns the body at once, like <see cref="Position"/>.</summary>
    internal Quaternion Rotation
    {
        get => Transform.Rotation;
        set { Transform.Rotation = value; Teleported(); }
    }

    /// <summary>
    /// Moves the body to <paramref name="position"/> in the next physics step: a kinematic body travels there with the
    /// matching velocity (carrying what it touches), a dynamic one is put there.
    /// </summary>
    internal void MovePosition(Vector3 position)
    {
        if (!JitterMath.IsFinite(position)) throw new ArgumentOutOfRangeException(nameof(position), position, "A position must be finite.");
        if (State is not { } s) { Transform.Position = position; return; }
        s.PendingPosition = position;
    }

    /// <summary>Turns the body to <paramref name="rotation"/> in the next physics step, like <see cref="MovePosition"/>.</summary>
    internal void MoveRotation(Quaternion rotation)
    {
        rotation = Quaternion.Normalize(rotation);
        if (State is not { } s) { Transform.Rotation = rotation; return; }
        s.PendingRotation = rotation;
    }

    /// <summary>Enters the physics world of its scene, if the scene has one.</summary>
    protected override void OnEnable() => PhysicsWorld.Of(Scene)?.AddBody(this);

    /// <summary>Leaves the simulation, keeping its settings and velocity; its colliders become static or move to an
    /// outer body unless they go too.</summary>
    protected override void OnDisable()
    {
        if (State is { } s) s.World.Registry.RemoveBody(s);
    }

    private void ShapesChanged()
    {
        if (State is not { } s) return;
        s.MassDirty = true;
        s.World.Shapes.Rebuild(s);
    }

    private void Teleported()
    {
        if (State is { } s) s.World.Sync.Teleport(s);
    }

    // ---- for the world ----------------------------------------------------------------------------------------

    internal Vector3 StoredVelocity { get => _velocity; set => _velocity = value; }
    internal Vector3 StoredAngularVelocity { get => _angularVelocity; set => _angularVelocity = value; }
    internal Vector3 CustomCenterOfMass => _centerOfMass;

    internal MotionAxes AllowedMotion
    {
        get
        {
            var m = MotionAxes.All;
            if ((_constraints & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
            if ((_constraints & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
            if ((_constraints & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
            if ((_constraints & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
            if ((_constraints & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
            if ((_constraints & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
            return m;
        }
    }

    /// <summary>
    /// The frozen positions the world holds itself rather than the library: those along which nothing is left free.
    /// </summary>
    /// <remarks>
    /// A frozen axis whose two perpendicular rotations are frozen too (a ball kept to a plane, a box frozen in X and in
    /// rotation) leaves the body no motion at all along that line; the library would still solve the friction of each
    /// contact along a direction next to it, with an effective mass of one over nearly nothing (1e15 and more for a
    /// ball rolling on a floor), and now and then one over exactly nothing, which turns the body's pose to NaN. With the
    /// line left open to the library every contact direction has at least the body's own mass; the world puts the
    /// position back and clears the velocity along it after each substep.
    /// </remarks>
    internal MotionAxes HeldLinear
    {
        get
        {
            var m = MotionAxes.None;
            // A body frozen on every axis stands still for the library as it is: nothing pushes it, and it feels no
            // contact (frozen fragments resting on each other must not be knocked loose by their own weight).
            if ((_constraints & RigidbodyConstraints.FreezeAll) == RigidbodyConstraints.FreezeAll) return m;
            bool rx = (_constraints & RigidbodyConstraints.FreezeRotationX) != 0;
            bool ry = (_constraints & RigidbodyConstraints.FreezeRotationY) != 0;
            bool rz = (_constraints & RigidbodyConstraints.FreezeRotationZ) != 0;
            if ((_constraints & RigidbodyConstraints.FreezePositionX) != 0 && ry && rz) m |= MotionAxes.LinearX;
            if ((_constraints & RigidbodyConstraints.FreezePositionY) != 0 && rx && rz) m |= MotionAxes.LinearY;
            if ((_constraints & RigidbodyConstraints.FreezePositionZ) != 0 && rx && ry) m |= MotionAxes.LinearZ;
            return m;
        }
    }

    /// <summary>What the library is told the body may do: the allowed motion, and the lines the world holds itself.</summary>
    internal MotionAxes LibraryMotion => AllowedMotion | HeldLinear;

    internal Vector3 MaskLinear(Vector3 v)
    {
        if ((_constraints & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0;
        if ((_constraints & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0;
        if ((_constraints & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0;
        return v;
    }

    internal Vector3 MaskAngular(Vector3 w)
    {
        if ((_constraints & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0;
        if ((_constraints & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0;
        if ((_constraints & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0;
        return w;
    }

    internal static Vector3 SafeScale(Vector3 s) => new(s.X == 0 ? 1 : s.X, s.Y == 0 ? 1 : s.Y, s.Z == 0 ? 1 : s.Z);
}
