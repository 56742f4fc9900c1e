using Game.Harness;

namespace EndToEnd.Tests.Headless;

/// <summary>Fifty cuts and resets of the sword's stage on the headless game leave it holding, with the fiftieth cut's
/// pieces and after the fiftieth reset, what it held with the first cut's pieces and after the first reset.</summary>
public sealed class CutSoakTests(ITestOutputHelper output)
{
    [Fact]
    public void Fifty_cuts_and_resets_leave_the_game_with_the_bodies_meshes_and_objects_it_had_after_the_first()
    {
        var report = CutSoak.Run(stageId: 12, cycles: 50);
        output.WriteLine(report.ToString());
        // The hidden log and the hidden upper piece leave the simulation; the falling piece joins it and is drawn.
        Assert.True(report.FirstCut.GpuMeshes > report.FirstReset.GpuMeshes && report.FirstCut.Objects > report.FirstReset.Objects,
            $"a cut adds pieces: {report.FirstCut} against {report.FirstReset}");
        Assert.Equal(report.FirstCut, report.LastCut);
        Assert.Equal(report.FirstReset, report.LastReset);
    }
}
