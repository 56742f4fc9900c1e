using System.Numerics;

namespace Engine.Rendering;

/// <summary>One live particle of a <see cref="ParticleEffect"/>, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    internal float Age;
    public float Lifetime;
    public float Size;
    public Color Color;
    public Color StartColor;

    /// <summary>0 when born, 1 when it dies.</summary>
    internal readonly float Life01 => Lifetime <= 0 ? 1 : Math.Clamp(Age / Lifetime, 0, 1);
}
