using System.Numerics;
using Engine;

// Authored fields are written by the content loader, which the compiler cannot see.
#pragma warning disable CS0649

/// <summary>
/// Shuttles its object left and right, at <c>m_speed</c> units per second along its own right axis, turning back
/// whenever its local x reaches ±<c>m_boundX</c>. Still until <see cref="Init"/> gives it a bound and a direction.
/// </summary>
public class MoveLeftRightOnBound : Behaviour
{
    protected float m_boundX;
    protected float m_speed;
    protected int m_sign;

    /// <summary>Starts the shuttle toward +x within ±<paramref name="boundX"/>.</summary>
    public void Init(float boundX)
    {
        m_boundX = boundX;
        m_sign = 1;
    }

    protected override void Update()
    {
        float x = Transform.LocalPosition.X;
        if (x >= m_boundX) m_sign = -1;
        if (x <= -m_boundX) m_sign = 1;
        Transform.Translate(new Vector3(m_sign * m_speed * Time.DeltaTime, 0, 0));
    }
}
