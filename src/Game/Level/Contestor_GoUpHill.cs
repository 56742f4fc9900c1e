using System.Numerics;
using Engine;
using Engine.Physics;

namespace Core;

/// <summary>
/// A contestor that, on its first touch of a "Rail", is carried up to the rail's "TopPoint" and launched from there.
/// A "Danger" collision does not end its run ("Danger" triggers still do).
/// </summary>
public class Contestor_GoUpHill : Contestor
{
    public const string RailTag = "Rail";
    public const string TopPointName = "TopPoint";
    private const float ClimbSeconds = 1.5f;

    [NonSerialized] protected bool m_isGoUpHill;
    [NonSerialized] private bool m_climbing;
    [NonSerialized] private long m_climbStartFrame;
    [NonSerialized] private Vector3 m_climbFrom, m_climbTo;
    [NonSerialized] private float m_climbTime;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!collision.Collider.CompareTag(RailTag) || m_isGoUpHill) return;
        m_isGoUpHill = true;

        var top = collision.GameObject.Transform.Find(TopPointName);
        if (top is null || collision.Contacts.Length == 0) return;

        var p = top.Position;
        var contact = collision.Contacts[0];
        var c = contact.Point;
        // Without a sphere the climb starts on the contact point itself.
        float r = m_collider.GetComponent<SphereCollider>()?.Radius ?? 0f;

        PointUpAlong(contact.Normal);
        m_rigidbody.Velocity = Vector3.Zero;
        m_rigidbody.UseGravity = false;
        m_rigidbody.IsKinematic = true;

        var lift = new Vector3(0, r, 0);
        m_climbFrom = c + lift;
        m_climbTo = p + lift;
        m_climbTime = 0f;
        m_climbing = true;
        m_climbStartFrame = Scene!.Time.FrameCount;
        StepClimb();
    }

    // The climb is stepped here rather than by a routine, which would be garbage made in the middle of the ball's run;
    // it steps as a frame routine started in the contact would: its first step at once, then one a frame from the next.
    protected override void Update()
    {
        if (m_climbing && Scene!.Time.FrameCount != m_climbStartFrame) StepClimb();
    }

    // Deactivated, the ball's routines would end: so does the climb.
    protected override void OnDisable()
    {
        base.OnDisable();
        m_climbing = false;
    }

    /// <summary>One step of the climb, as the game's timed tweens take it: the time so far checked, the pose written,
    /// then the frame's time added; at the top the ball is launched.</summary>
    private void StepClimb()
    {
        if (m_climbTime >= ClimbSeconds)
        {
            Transform.Position = m_climbTo;
            m_climbing = false;
            m_rigidbody.UseGravity = true;
            m_rigidbody.IsKinematic = false;
            m_rigidbody.AddForce(Transform.Right * m_force, ForceMode.VelocityChange);
            Transform.EulerAngles = Vector3.Zero;
            return;
        }
        Transform.Position = m_climbFrom + (m_climbTo - m_climbFrom) * Math.Clamp(m_climbTime / ClimbSeconds, 0f, 1f);
        m_climbTime += Scene?.Time.FrameDeltaTime ?? 0f;
    }

    private void PointUpAlong(Vector3 normal)
    {
        if (normal.LengthSquared() < 1e-12f) return;
        var from = Transform.Up;
        var to = Vector3.Normalize(normal);
        float dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        Quaternion turn;
        if (dot > 0.999999f) return;
        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(from, MathF.Abs(from.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ);
            turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        else turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(from, to)), MathF.Acos(dot));
        Transform.Rotation = turn * Transform.Rotation;
    }
}
