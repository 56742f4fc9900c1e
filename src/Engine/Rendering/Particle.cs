using System.Numerics;

namespace Engine.Rendering;

/// <summary>One live particle of a <see cref="ParticleEffect"/>, in world space.</summary>
public struct Particle
{
    /// <summary>Where it is, in world units.</summary>
    public Vector3 Position;
    /// <summary>World units per second; gravity changes it every frame.</summary>
    public Vector3 Velocity;
    internal float Age;
    /// <summary>Seconds it lives.</summary>
    public float Lifetime;
    /// <summary>Its current diameter in world units (from the effect's start size to its end size).</summary>
    public float Size;
    /// <summary>Its current colour: <see cref="StartColor"/> fading out over its life.</summary>
    public Color Color;
    /// <summary>The colour it was born with.</summary>
    public Color StartColor;

    /// <summary>0 when born, 1 when it dies.</summary>
    internal readonly float Life01 => Lifetime <= 0 ? 1 : Math.Clamp(Age / Lifetime, 0, 1);
}
