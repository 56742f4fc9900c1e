using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// The world's record of one simulated <see cref="Rigidbody"/>: the library body and what the world tracks to keep it
/// in line with the component and its transform.
/// </summary>
/// <remarks>
/// Made when the component enters a world and dropped when it leaves, so a body that comes back starts fresh. The
/// component only points at its record (<see cref="Rigidbody.State"/>), and a record answers only to the component it
/// was made for, so a copy made by <c>Instantiate</c> can never drive the template's body.
/// </remarks>
internal sealed class BodyState
{
    public BodyState(PhysicsWorld world, Rigidbody owner, RigidBody body)
    {
        World = world;
        Owner = owner;
        Body = body;
    }

    public PhysicsWorld World { get; }
    public Rigidbody Owner { get; }
    public RigidBody Body { get; }

    /// <summary>The colliders whose shapes this body carries.</summary>
    public readonly List<ColliderState> Colliders = new();

    /// <summary>The transform's change stamp the body was last brought in line with.</summary>
    public long Stamp;

    /// <summary>The push of transforms in which the body's shapes were last brought in line with its colliders.</summary>
    public long ShapesPushed = -1;

    /// <summary>The transform's scale the shapes were made for.</summary>
    public Vector3 Scale;

    /// <summary>The centre of mass from the pivot, in the body's rotation frame, metres.</summary>
    public Vector3 ComOffset;

    /// <summary>Where <see cref="Rigidbody.MovePosition"/> and <see cref="Rigidbody.MoveRotation"/> want the body after the next step.</summary>
    public Vector3? PendingPosition;
    public Quaternion? PendingRotation;

    /// <summary>A kinematic body went to a target in this step: its pose goes back to the transform.</summary>
    public bool MovedByTarget;

    /// <summary>Shapes came or went outside a rebuild, so the mass must be set again.</summary>
    public bool MassDirty;

    /// <summary>Fell asleep in this step: the pose of the step still goes to the transform.</summary>
    public bool JustSlept;

    /// <summary>Code gave the sleeping body motion; the library wakes it at the next step.</summary>
    public bool WakePending;

    /// <summary>A kinematic body has a velocity of its own that must end when its transform stops.</summary>
    public bool KinematicMoving;

    /// <summary>The frozen lines the world holds itself (<see cref="Rigidbody.HeldLinear"/>), and the position the body
    /// had along them when the substep began.</summary>
    public MotionAxes Held;
    public JVector HeldAt;

    /// <summary>Notes where a dynamic body stands along its held lines before the library moves it.</summary>
    public void HoldBeforeSubstep()
    {
        if (Held != MotionAxes.None && IsDynamic) HeldAt = Body.Data.Position;
    }

    /// <summary>Puts a dynamic body back where it stood along its held lines, with no velocity along them.</summary>
    public void HoldAfterSubstep()
    {
        if (Held == MotionAxes.None || !IsDynamic) return;
        ref var d = ref Body.Data;
        if ((Held & MotionAxes.LinearX) != 0) { d.Position.X = HeldAt.X; d.Velocity.X = 0; }
        if ((Held & MotionAxes.LinearY) != 0) { d.Position.Y = HeldAt.Y; d.Velocity.Y = 0; }
        if ((Held & MotionAxes.LinearZ) != 0) { d.Position.Z = HeldAt.Z; d.Velocity.Z = 0; }
    }

    /// <summary>How a kinematic body follows its transform.</summary>
    public KinematicTrack Track;

    public bool IsDynamic => Body.MotionType == MotionType.Dynamic;

    /// <summary>The library body's motion type is kinematic, kept here as it is set: the push before every step asks
    /// it of every body, and the record is already at hand where the library body is not.</summary>
    public bool Kinematic;

    /// <summary>The world pose the body has when its transform is at <paramref name="pivot"/>, <paramref name="rotation"/>.</summary>
    public Vector3 CenterOfMassAt(Vector3 pivot, Quaternion rotation) => pivot + Vector3.Transform(ComOffset, rotation);

    // ---- the component's settings on the library body ---------------------------------------------------------

    public void ApplyDamping()
        => Body.Damping = (Math.Clamp(Owner.Drag * Time.FixedStep, 0f, 1f), Math.Clamp(Owner.AngularDrag * Time.FixedStep, 0f, 1f));

    public void UpdateMass()
    {
        if (!IsDynamic) return;
        float mass = Owner.Mass;
        if (Body.Shapes.Count == 0)
        {
            float k = mass * 0.1f;
            Body.SetMassInertia(new JSymmetricMatrix(k, 0, 0, k, 0, k), mass, false);
        }
        else Body.SetMassInertia(mass);
    }

    /// <summary>
    /// Adds (or with <paramref name="sign"/> −1 takes back) the gravity of one step to the velocity change the library
    /// prepared: it folds gravity in at the end of a step, so a body that starts to feel it would otherwise fall one
    /// step late.
    /// </summary>
    public void PrimeGravity(int sign)
    {
        if (!Owner.UseGravity && sign > 0) return;
        if (!IsDynamic) return;
        var jitter = World.Jitter;
        ref var data = ref Body.Data;
        data.DeltaVelocity += jitter.Gravity * (sign * Time.FixedStep / jitter.SubstepCount);
    }

    public void OnGravityChanged()
    {
        Body.AffectedByGravity = Owner.UseGravity;
        if (!IsDynamic) return;
        PrimeGravity(Owner.UseGravity ? +1 : -1);
        if (Owner.UseGravity) Body.SetActivationState(true);
    }

    public void OnKinematicChanged()
    {
        if (Owner.IsKinematic)
        {
            Body.MotionType = MotionType.Kinematic;
            Kinematic = true;
            Body.Velocity = JVector.Zero;
            Body.AngularVelocity = JVector.Zero;
            KinematicMoving = false;
            var t = Owner.Transform;
            Track.Reset(t.Position, t.Rotation, World.Sync.PoseTime());
        }
        else
        {
            var v = Body.Velocity;
            var w = Body.AngularVelocity;
            Body.MotionType = MotionType.Dynamic;
            Kinematic = false;
            UpdateMass();
            Body.Velocity = Owner.MaskLinear(v.ToV()).ToJ();
            Body.AngularVelocity = Owner.MaskAngular(w.ToV()).ToJ();
            PrimeGravity(+1);
            Body.SetActivationState(true);
        }
    }

    public void OnConstraintsChanged()
    {
        Body.AllowedMotion = Owner.LibraryMotion;
        Held = Owner.HeldLinear;
        World.Registry.NoteHeld(this);
        if (!IsDynamic) return;
        Body.Velocity = Owner.MaskLinear(Body.Velocity.ToV()).ToJ();
        Body.AngularVelocity = Owner.MaskAngular(Body.AngularVelocity.ToV()).ToJ();
    }

    public void Sleep()
    {
        if (!IsDynamic) return;
        World.Jitter.ForceSleepIsland(Body.Island);
        WakePending = false;
        Owner.StoredVelocity = Vector3.Zero;
        Owner.StoredAngularVelocity = Vector3.Zero;
    }

    /// <summary>Code gave the body motion: a sleeping body counts as awake at once, though the library wakes it a step later.</summary>
    public void NoteMotion(bool moving)
    {
        if (Body.MotionType == MotionType.Kinematic) KinematicMoving = true;   // it moves only with its transform
        if (moving && IsDynamic && !Body.IsActive)
        {
            WakePending = true;
            Body.SetActivationState(true);
        }
    }

    /// <summary>Keeps the velocity on the component while the body leaves the simulation, for when it comes back.</summary>
    public void StoreVelocity()
    {
        if (!IsDynamic) return;
        Owner.StoredVelocity = Body.IsActive ? Body.Velocity.ToV() : Vector3.Zero;
        Owner.StoredAngularVelocity = Body.IsActive ? Body.AngularVelocity.ToV() : Vector3.Zero;
    }
}
