namespace Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> and its relatives read their vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, acting for one fixed step (mass-dependent).</summary>
    Force,
    /// <summary>An impulse in newton-seconds, applied at once (mass-dependent).</summary>
    Impulse,
    /// <summary>A change of velocity in m/s, applied at once (mass-independent).</summary>
    VelocityChange,
    /// <summary>An acceleration in m/s², acting for one fixed step (mass-independent).</summary>
    Acceleration,
}
