using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Physics;

// Authored fields are written by the content loader, which the compiler cannot see.
#pragma warning disable CS0649

/// <summary>
/// A wheel that turns with a body's run: every frame it turns about the world z axis, through its own position, by
/// −(<c>m_rotatingSpeed</c> × the body's x velocity) degrees, so it rolls clockwise while the body runs to the right.
/// </summary>
/// <remarks>
/// The turn is per frame, not scaled by the frame time. The frame's figure goes to the log at the debug level, which
/// the log file leaves out unless asked for: a line per frame per wheel would flood it.
/// </remarks>
public class RollingBaseOnSpeed : Behaviour
{
    protected float m_rotatingSpeed;
    protected Rigidbody m_rigidbody = null!;

    protected override void Update()
    {
        float vx = m_rigidbody.Velocity.X;
        if (Log.IsDebugEnabled)
            Log.Debug((Time.DeltaTime * m_rotatingSpeed * vx * 10f).ToString(CultureInfo.InvariantCulture));
        float degrees = -(m_rotatingSpeed * vx);
        if (degrees == 0f) return;
        // About an axis through its own position: only the rotation changes.
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathEx.Deg2Rad) * Transform.Rotation;
    }
}
