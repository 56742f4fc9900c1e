using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

public sealed partial class Rigidbody
{
    /// <summary>
    /// Pushes the body at its centre of mass. A <see cref="ForceMode.Force"/> (N) or <see cref="ForceMode.Acceleration"/>
    /// (m/s²) acts for one fixed step and shows in the velocity at once, so the next step moves the body by it: call it
    /// from <c>FixedUpdate</c> to push steadily. An <see cref="ForceMode.Impulse"/> (N·s) or
    /// <see cref="ForceMode.VelocityChange"/> (m/s) changes the velocity at once. Wakes a sleeping body; kinematic bodies
    /// ignore forces; frozen axes stay still. Outside the simulation the change goes into the stored velocity.
    /// </summary>
    /// <param name="force">World space.</param>
    /// <param name="mode">How <paramref name="force"/> is read; a force by default.</param>
    /// <exception cref="ArgumentOutOfRangeException">The force is not finite.</exception>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        CheckFinite(force, nameof(force));
        if (PushTarget(force, mode) is not { } body) return;
        switch (mode)
        {
            case ForceMode.Force: body.ApplyImpulse((force * Time.FixedStep).ToJ()); break;
            case ForceMode.Impulse: body.ApplyImpulse(force.ToJ()); break;
            default: body.Velocity = (ActiveVelocity(body) + MaskLinear(ToVelocityChange(force, mode))).ToJ(); break;
        }
    }

    /// <summary>Pushes the body at <paramref name="worldPoint"/>, which also turns it unless the point is its centre of
    /// mass; modes and units as in <see cref="AddForce"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The force or the point is not finite.</exception>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        CheckFinite(force, nameof(force));
        CheckFinite(worldPoint, nameof(worldPoint));
        if (PushTarget(force, mode) is not { } body) return;
        var impulse = mode switch
        {
            ForceMode.Force => force * Time.FixedStep,
            ForceMode.Impulse => force,
            ForceMode.VelocityChange => force * _mass,
            _ => force * (Time.FixedStep * _mass),
        };
        body.ApplyImpulse(impulse.ToJ(), worldPoint.ToJ());
    }

    /// <summary>The simulated body a push acts on, or null when there is none to push: outside the simulation the push
    /// goes into the stored velocity, and bodies that are not dynamic ignore it.</summary>
    private RigidBody? PushTarget(Vector3 force, ForceMode mode)
    {
        if (State is not { } s)
        {
            _velocity += MaskLinear(ToVelocityChange(force, mode));
            return null;
        }
        if (!s.IsDynamic) return null;
        s.NoteMotion(force != Vector3.Zero);
        return s.Body;
    }

    /// <summary>Pushes the body along its own axes.</summary>
    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force)
        => AddForce(Transform.TransformDirection(localForce), mode);

    /// <summary>
    /// Turns the body about a world axis (torque in N·m, angular impulse in N·m·s, or the angular equivalents of the
    /// mass-independent modes). Frozen rotation axes stay still. Outside the simulation only the mass-independent
    /// modes have an effect, on the stored angular velocity.
    /// </summary>
    internal void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        CheckFinite(torque, nameof(torque));
        if (State is not { } s)
        {
            if (mode is ForceMode.VelocityChange or ForceMode.Acceleration)
                _angularVelocity += MaskAngular(ToVelocityChange(torque, mode));
            return;
        }
        if (!s.IsDynamic) return;
        s.NoteMotion(torque != Vector3.Zero);
        var body = s.Body;
        Vector3 dw = mode switch
        {
            ForceMode.Force => JVector.Transform((torque * Time.FixedStep).ToJ(), body.Data.InverseInertiaWorld).ToV(),
            ForceMode.Impulse => JVector.Transform(torque.ToJ(), body.Data.InverseInertiaWorld).ToV(),
            _ => ToVelocityChange(torque, mode),
        };
        body.AngularVelocity = (ActiveAngularVelocity(body) + MaskAngular(dw)).ToJ();
    }

    /// <summary>Turns the body about one of its own axes.</summary>
    internal void AddRelativeTorque(Vector3 localTorque, ForceMode mode = ForceMode.Force)
        => AddTorque(Transform.TransformDirection(localTorque), mode);

    /// <summary>The velocity of the body at a world point, spin included.</summary>
    internal Vector3 GetPointVelocity(Vector3 worldPoint)
        => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    private Vector3 ToVelocityChange(Vector3 v, ForceMode mode) => mode switch
    {
        ForceMode.Force => v * (Time.FixedStep / _mass),
        ForceMode.Impulse => v / _mass,
        ForceMode.VelocityChange => v,
        _ => v * Time.FixedStep,
    };

    // A sleeping body's stored velocity is zero already (cleared when it fell asleep).
    private static Vector3 ActiveVelocity(RigidBody body) => body.Velocity.ToV();
    private static Vector3 ActiveAngularVelocity(RigidBody body) => body.AngularVelocity.ToV();

    private static void CheckFinite(Vector3 v, string name)
    {
        if (!JitterMath.IsFinite(v)) throw new ArgumentOutOfRangeException(name, v, "Forces and points must be finite.");
    }
}
