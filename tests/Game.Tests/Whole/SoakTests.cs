using Game.Bench;
using Xunit;

namespace Game.Tests.Whole;

/// <summary>The soak measures the process's managed heap: it runs alone, not beside tests that fill the heap too.</summary>
[CollectionDefinition(nameof(SoakCollection), DisableParallelization = true)]
public sealed class SoakCollection;

[Collection(nameof(SoakCollection))]
public sealed class SoakTests
{
    /// <summary>
    /// A short soak: stage attempts through the menu, the map manager and the screens, passed and failed, continued,
    /// replayed, skipped and slowed down. No exception, no error logged, the managed heap after a full collection where
    /// it was after the first third, and bodies, colliders, GPU meshes and textures and objects back to what the menu
    /// held. The full run is <c>dotnet run -c Release --project bench/Game.Bench -- soak</c>.
    /// </summary>
    [Fact]
    public void A_session_of_attempts_leaves_nothing_behind()
    {
        var report = Soak.Run(60);
        Assert.True(report.Clean, report.ToString());
        Assert.True(report.Passes > 0 && report.Fails > 0 && report.Skips > 0 && report.SlowDowns > 0
                    && report.Continues > 0 && report.Replays > 0, report.ToString());
    }
}
