namespace Engine;

/// <summary>Where a behaviour stands in its lifecycle (the order written on <see cref="Behaviour"/>).</summary>
/// <remarks>
/// Created → Awake (not enabled, never started) ⇄ StartDue (enabled, its Start waiting for the next start point) →
/// Running (enabled and started) ⇄ Stopped (disabled after its start). Destruction ends every state.
/// </remarks>
internal enum BehaviourState : byte
{
    /// <summary>Attached; Awake has not run (its object has not been active in a scene yet).</summary>
    Created,

    /// <summary>Awake ran; not enabled, and Start has never run.</summary>
    Awake,

    /// <summary>Enabled (OnEnable ran); Start runs at the next start point.</summary>
    StartDue,

    /// <summary>Enabled and started: its per-frame hooks run.</summary>
    Running,

    /// <summary>Disabled after Start ran; enabling it again resumes its per-frame hooks without a second Start.</summary>
    Stopped,
}
