using Engine;

// Authored fields are written by the content loader, which the compiler cannot see.
#pragma warning disable CS0649

namespace Core;

/// <summary>
/// A stage's authored solution: the seconds to wait before each tap, the first counted from the moment the stage
/// starts, each other from the tap before. The scripted player, the window tests and the stage sandbox play it (see
/// <see cref="SolutionPlayer"/>); the game itself never reads it.
/// </summary>
/// <remarks>
/// Some obstacles are not where the clock says when a tap comes: one that moves on its own from the moment its map is
/// laid out (<see cref="Obstacle_AutoActive"/>) stands wherever the stages before it left it, and a spike's strokes
/// keep their count through resets. For such a tap, a <see cref="TapSync"/> counts its seconds from the obstacle's next
/// arrival at an end point of its motion instead.
/// </remarks>
public sealed class StageSolution : Component
{
    private float[] m_tapSeconds = [];
    private TapSync[] m_syncs = [];

    public IReadOnlyList<float> TapSeconds => m_tapSeconds;

    /// <summary>The synchronised taps.</summary>
    public IReadOnlyList<TapSync> Syncs => m_syncs;

    /// <summary>The sync of tap <paramref name="tap"/>, or null when it counts from the stage's start or the tap before.</summary>
    public TapSync? SyncOf(int tap)
    {
        foreach (var sync in m_syncs)
            if (sync.m_tap == tap) return sync;
        return null;
    }
}
