namespace Core;

/// <summary>The motion law of an <see cref="Obstacle"/>.</summary>
public enum ObstacleType
{
    /// <summary>Slides its local position back and forth between two points.</summary>
    Translating = 0,

    /// <summary>Turns its local Euler angles back and forth between two angle triples.</summary>
    Rotating = 1,

    /// <summary>Grows and shrinks its local scale between two scales.</summary>
    Scaling = 2,

    /// <summary>Spins about a fixed local axis without end.</summary>
    ContinuousRotating = 3,
}
