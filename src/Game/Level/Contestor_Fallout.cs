using System.Numerics;
using Engine.Physics;

namespace Core;

/// <summary>A contestor pushed above its centre, so it tips over as it goes.</summary>
public class Contestor_Fallout : Contestor
{
    private static readonly Vector3 PushHeight = new(0, 0.3f, 0);

    protected override void Contesting()
    {
        m_isContesting = false;
        m_rigidbody.AddForceAtPosition(m_direction * m_force, m_rigidbody.Transform.Position + PushHeight, ForceMode.Impulse);
    }
}
