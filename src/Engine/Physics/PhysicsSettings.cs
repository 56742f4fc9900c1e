using System.Numerics;

namespace Engine.Physics;

/// <summary>The tuning of a <see cref="PhysicsWorld"/>, fixed when it is installed.</summary>
public sealed record PhysicsSettings
{
    internal Vector3 Gravity { get; init; } = new(0f, -9.81f, 0f);

    /// <summary>Substeps per fixed step. Two keep heavy-on-light stacks and chains stable at 0.02 s.</summary>
    public int SubstepCount { get; init; } = 2;

    /// <summary>Solver passes per substep over the contacts and joints (at least 1); more make stacks stiffer.</summary>
    public int SolverIterations { get; init; } = 6;

    /// <summary>Passes per substep that settle penetration without adding energy (0 or more).</summary>
    public int RelaxationIterations { get; init; } = 4;

    /// <summary>Solve in an order that gives the same result on every run and in every process.</summary>
    internal bool Deterministic { get; init; } = true;

    /// <summary>Step on the physics library's worker threads. Off by default: the game's scenes are small.</summary>
    internal bool MultiThreaded { get; init; }

    /// <summary>A body slower than this (m/s) for <see cref="SleepDelay"/> counts as at rest and is put to sleep.</summary>
    public float SleepSpeed { get; init; } = 0.1f;

    /// <summary>The same for turning (rad/s).</summary>
    public float SleepAngularSpeed { get; init; } = 0.1f;

    /// <summary>Seconds a body must stay slow before it sleeps.</summary>
    public float SleepDelay { get; init; } = 0.5f;

    /// <summary>A kinematic body whose transform jumped farther than this in one step is moved there at once instead
    /// of being swept there with a velocity (a reset, not a motion).</summary>
    internal float KinematicTeleportDistance { get; init; } = 1f;

    /// <summary>The same for a turn, in degrees per step.</summary>
    internal float KinematicTeleportAngle { get; init; } = 60f;
}
