using Engine;

// Authored fields are written by the content loader, which the compiler cannot see.
#pragma warning disable CS0649

namespace Core;

/// <summary>
/// A stage's authored solution: the seconds to wait before each tap, the first counted from the moment the stage
/// starts, each other from the tap before. The scripted player, the window tests and the stage sandbox play it; the
/// game itself never reads it.
/// </summary>
public sealed class StageSolution : Component
{
    private float[] m_tapSeconds = [];

    public IReadOnlyList<float> TapSeconds => m_tapSeconds;
}
