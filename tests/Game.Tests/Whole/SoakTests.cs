using Game.Harness;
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

    /// <summary>
    /// The objects are compared from the first return to the menu after the last stage the session met: stages met
    /// late make their own objects once, which is no leak; objects that keep coming once every stage has been met are.
    /// Visits are (attempt, distinct stages played by then, objects); the baseline is after attempt 50.
    /// </summary>
    [Theory]
    [InlineData("30 5 800, 50 7 818, 120 13 852, 291 31 992, 400 31 992, 500 31 992", 992, true)]   // met late, then flat
    [InlineData("50 7 818, 291 31 992, 400 31 1040, 500 31 1100", 1100, false)]                    // grows once all are met
    [InlineData("50 7 818, 120 13 852, 500 14 870", 870, true)]                                    // a stage met last: nothing to compare
    [InlineData("50 31 818, 500 31 870", 870, false)]                                              // every stage met by the baseline
    public void Objects_count_from_once_every_stage_the_session_plays_has_been_played(string visits, int atEnd, bool clean)
    {
        var report = new SoakReport { Attempts = 500, BaselineAttempt = 50, BaselineBytes = 1000, FinalBytes = 1000 };
        foreach (var visit in visits.Split(", ").Select(v => v.Split(' ').Select(int.Parse).ToArray()))
            report.MenuVisits.Add(new SoakReport.MenuVisit(visit[0], visit[1], visit[2]));
        report.AtBaseline = new Holdings(0, 0, 121, 3, report.MenuVisits.First(v => v.Attempt >= 50).Objects);
        report.AtEnd = report.AtBaseline with { Objects = atEnd };
        Assert.Equal(clean, report.Clean);
    }
}
