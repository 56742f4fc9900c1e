using Engine.Physics;

namespace Core;

/// <summary>A contestor that stays where it is after release until a "Lever" touches it; it is never pushed.</summary>
public class Contestor_Lever : Contestor
{
    public const string LeverTag = "Lever";

    public override void OnActive()
    {
        base.OnActive();
        m_rigidbody.UseGravity = false;
        m_rigidbody.IsKinematic = true;
    }

    protected override void Contesting() => m_isContesting = false;

    public override void OnReset() => base.OnReset();

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!collision.Collider.CompareTag(LeverTag)) return;
        Log.Warning("Leverage");
        m_rigidbody.UseGravity = true;
        m_rigidbody.IsKinematic = false;
    }
}
