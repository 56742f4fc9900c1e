using System.Globalization;
using System.Text;

namespace Game.Harness;

/// <summary>What a <see cref="Soak"/> saw, and whether it is clean: no exception, no error logged, managed memory after
/// a full collection no more than <see cref="MemoryTolerance"/> above the baseline's (a heap that shrank left nothing
/// behind; in the test suite it shrinks when other tests' objects go), and bodies, colliders, GPU meshes and
/// textures back to what they were at the menu after the first attempts, and the scene's objects within the tolerance
/// of what they were once the session had played every stage it was going to play.</summary>
public sealed class SoakReport
{
    /// <summary>How much the managed heap, and the scene's objects, may grow from the baseline to the end.</summary>
    public const double MemoryTolerance = 0.05;

    /// <summary>A time the session was back at the menu, its screens settled: after how many attempts, how many
    /// distinct stages it had played by then, and how many objects the scene held.</summary>
    public readonly record struct MenuVisit(int Attempt, int StagesPlayed, int Objects);

    public int Attempts { get; init; }
    public int Passes { get; set; }
    public int Fails { get; set; }
    public int Skips { get; set; }
    public int SlowDowns { get; set; }
    public int Continues { get; set; }
    public int Replays { get; set; }
    public int FromMenu { get; set; }
    public string? Exception { get; set; }
    public List<string> Errors { get; } = [];
    public int MoreErrors { get; set; }
    public long BaselineBytes { get; set; }
    public long FinalBytes { get; set; }
    public Holdings AtMenu { get; set; }
    public Holdings AtBaseline { get; set; }
    public Holdings AtEnd { get; set; }

    /// <summary>The attempt after which the baseline was taken.</summary>
    public int BaselineAttempt { get; set; }

    /// <summary>Every return to the menu, in order; the last is the end's.</summary>
    public List<MenuVisit> MenuVisits { get; } = [];

    /// <summary>
    /// The return to the menu, at or after the baseline, from which the objects are compared with the end's: the first
    /// one after the session first played the last of the stages it played. A stage makes some objects of its own the
    /// first time it is played (its tap markers as it shows them, a holder for what its cuts slice off), once for
    /// the session: growth up to there is the session meeting new stages, growth after it is kept objects.
    /// </summary>
    public MenuVisit? ObjectBaseline
    {
        get
        {
            if (MenuVisits.Count == 0) return null;
            int stages = MenuVisits[^1].StagesPlayed;
            foreach (var visit in MenuVisits)
                if (visit.Attempt >= BaselineAttempt && visit.StagesPlayed == stages) return visit;
            return MenuVisits[^1];
        }
    }
    public double GameSeconds { get; set; }
    public double WallSeconds { get; set; }

    /// <summary>Growth of the managed heap from the baseline to the end, as a share of the baseline.</summary>
    public double MemoryGrowth => BaselineBytes == 0 ? double.NaN : (FinalBytes - BaselineBytes) / (double)BaselineBytes;

    /// <summary>Growth of the scene's objects from <see cref="ObjectBaseline"/> to the end, as a share of the former.</summary>
    public double ObjectGrowth => ObjectBaseline is not { Objects: > 0 } from ? double.NaN : (AtEnd.Objects - from.Objects) / (double)from.Objects;

    /// <summary>No exception, no error, the heap and the objects within the tolerance of the baseline, and the bodies,
    /// colliders, GPU meshes and textures exactly where they were. The baseline is taken at the menu after the first
    /// attempts, not at start-up: until the first map is laid out every stage of the scene stands in the physics.</summary>
    public bool Clean => Exception is null && Errors.Count == 0 && MemoryGrowth <= MemoryTolerance
                         && ObjectGrowth <= MemoryTolerance && AtEnd with { Objects = 0 } == AtBaseline with { Objects = 0 };

    public override string ToString()
    {
        var c = CultureInfo.InvariantCulture;
        var s = new StringBuilder()
            .Append(c, $"soak: {Attempts} attempts ({Passes} passed, {Fails} failed, {Skips} skipped, {SlowDowns} slowed down), ")
            .Append(c, $"{Continues} continues, {Replays} replays, {FromMenu} plays from the menu; ")
            .Append(c, $"{GameSeconds:0} s of game time in {WallSeconds:0.0} s\n")
            .Append(c, $"managed memory after a full collection: {BaselineBytes / 1024.0:0} KB at the baseline, {FinalBytes / 1024.0:0} KB at the end ({MemoryGrowth:+0.00%;-0.00%})\n")
            .Append(c, $"held at start-up: {AtMenu}\n      at the baseline: {AtBaseline}\n      at the end: {AtEnd}\n")
            .Append(c, $"objects: {ObjectBaseline?.Objects} at the menu after attempt {ObjectBaseline?.Attempt}, once {ObjectBaseline?.StagesPlayed} stages had been played (every stage it played), ")
            .Append(c, $"{AtEnd.Objects} at the end ({ObjectGrowth:+0.00%;-0.00%})\n")
            .Append(c, $"errors logged: {Errors.Count + MoreErrors}\n");
        foreach (var e in Errors) s.Append("  ").Append(e).Append('\n');
        if (Exception is not null) s.Append("exception: ").Append(Exception).Append('\n');
        return s.Append(Clean ? "clean" : "NOT CLEAN").ToString();
    }
}
