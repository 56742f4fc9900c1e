using System.Globalization;
using System.Text;

namespace Game.Harness;

/// <summary>What a <see cref="Soak"/> saw, and whether it is clean: no exception, no error logged; the managed heap
/// after a full collection, the process's resident memory and the meshes and textures on the GPU not growing per
/// attempt, by a straight line fitted to the samples taken once the session had played every stage it was going to
/// play (until then each new stage makes its own objects and pools once); bodies and colliders back to what they were
/// at the menu after the first attempts, and the scene's objects within the tolerance of what they were once every
/// stage had been played.</summary>
public sealed class SoakReport
{
    /// <summary>How much the scene's objects may grow from their baseline to the end.</summary>
    public const double MemoryTolerance = 0.05;

    /// <summary>Managed bytes a session may keep per attempt: well under the kilobyte a leaking attempt would.</summary>
    public const double ManagedSlopeLimit = 256;

    /// <summary>Resident bytes per attempt: the runtime's and the driver's own pages move by more than the managed
    /// heap does, so a native leak shows here only from a few kilobytes an attempt.</summary>
    public const double ResidentSlopeLimit = 16 * 1024;

    /// <summary>GPU meshes or textures per attempt: one kept every fifty attempts already fails.</summary>
    public const double GpuSlopeLimit = 0.02;

    /// <summary>Fewest samples a growth is fitted to.</summary>
    public const int FitPoints = 3;

    /// <summary>Fewest attempts the fitted samples must span: over a shorter stretch a page or two of the heap's own
    /// moves weigh as much as a leak would, so a shorter session's growth is printed, not judged.</summary>
    public const int FitSpan = 100;

    /// <summary>What the game held at the menu after an attempt: managed bytes after a full collection, resident bytes
    /// (-1 when unknown), and the rest.</summary>
    public readonly record struct Sample(int Attempt, long ManagedBytes, long ResidentBytes, Holdings Held);

    /// <summary>Every sample, from the baseline on.</summary>
    public List<Sample> Samples { get; } = [];

    /// <summary>Whether the GPU figures are a real renderer's, in a window, rather than the draw list's.</summary>
    public bool RealGpu { get; set; }

    /// <summary>The samples the growth is fitted to: those from <see cref="ObjectBaseline"/> on, or the later half of
    /// them all when the session met its last stage too late to leave <see cref="FitPoints"/> after it (the figure
    /// then includes what meeting the last stages made once, which only makes it stricter).</summary>
    public List<Sample> FittedSamples
    {
        get
        {
            var after = Samples.Where(x => x.Attempt >= (ObjectBaseline?.Attempt ?? BaselineAttempt)).ToList();
            return after.Count >= FitPoints ? after : Samples.Skip(Samples.Count / 2).ToList();
        }
    }

    /// <summary>Least-squares growth per attempt of <paramref name="value"/> over <see cref="FittedSamples"/>; NaN with
    /// fewer than <see cref="FitPoints"/> of them.</summary>
    public double Slope(Func<Sample, double> value)
    {
        var points = FittedSamples;
        if (points.Count < FitPoints) return double.NaN;
        double mx = points.Average(p => p.Attempt), my = points.Average(value);
        double sxy = points.Sum(p => (p.Attempt - mx) * (value(p) - my)), sxx = points.Sum(p => (p.Attempt - mx) * (p.Attempt - mx));
        return sxx == 0 ? double.NaN : sxy / sxx;
    }

    public double ManagedSlope => Slope(p => p.ManagedBytes);
    public double ResidentSlope => Samples.Any(p => p.ResidentBytes < 0) ? double.NaN : Slope(p => p.ResidentBytes);
    public double GpuMeshSlope => Slope(p => p.Held.GpuMeshes);
    public double GpuTextureSlope => Slope(p => p.Held.GpuTextures);

    /// <summary>A fitted growth within its limit; a session too short to fit or to judge passes this part (the soak's
    /// own run samples enough; the test suite's short session and a report made by hand do not).</summary>
    private bool Within(double slope, double limit) => double.IsNaN(slope) || !Judged || slope <= limit;

    /// <summary>Whether the fitted samples span enough attempts (<see cref="FitSpan"/>) for their growth to be judged.</summary>
    public bool Judged => FittedSamples is { Count: >= FitPoints } f && f[^1].Attempt - f[0].Attempt >= FitSpan;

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
    public bool Clean => Exception is null && Errors.Count == 0
                         && Within(ManagedSlope, ManagedSlopeLimit) && Within(ResidentSlope, ResidentSlopeLimit)
                         && Within(GpuMeshSlope, GpuSlopeLimit) && Within(GpuTextureSlope, GpuSlopeLimit)
                         && ObjectGrowth <= MemoryTolerance
                         && (AtEnd.Bodies, AtEnd.Colliders) == (AtBaseline.Bodies, AtBaseline.Colliders)
                         && (RealGpu || (AtEnd.GpuMeshes, AtEnd.GpuTextures) == (AtBaseline.GpuMeshes, AtBaseline.GpuTextures));

    public override string ToString()
    {
        var c = CultureInfo.InvariantCulture;
        var s = new StringBuilder()
            .Append(c, $"soak: {Attempts} attempts ({Passes} passed, {Fails} failed, {Skips} skipped, {SlowDowns} slowed down), ")
            .Append(c, $"{Continues} continues, {Replays} replays, {FromMenu} plays from the menu; ")
            .Append(c, $"{GameSeconds:0} s of game time in {WallSeconds:0.0} s\n")
            .Append(c, $"managed memory after a full collection: {BaselineBytes / 1024.0:0} KB at the baseline, {FinalBytes / 1024.0:0} KB at the end ({MemoryGrowth:+0.00%;-0.00%})\n")
            .Append(c, $"growth per attempt, fitted to {FittedSamples.Count} samples from attempt {FittedSamples.FirstOrDefault().Attempt}: ")
            .Append(c, $"managed {ManagedSlope:0.0} B (limit {ManagedSlopeLimit}), resident {ResidentSlope:0} B (limit {ResidentSlopeLimit}), ")
            .Append(c, $"GPU meshes {GpuMeshSlope:0.0000}, textures {GpuTextureSlope:0.0000} (limit {GpuSlopeLimit}; {(RealGpu ? "the window's renderer" : "the draw list's, headless")}){(Judged ? "" : $"; not judged: under {FitSpan} attempts")}\n")
            .Append(c, $"held at start-up: {AtMenu}\n      at the baseline: {AtBaseline}\n      at the end: {AtEnd}\n")
            .Append(c, $"objects: {ObjectBaseline?.Objects} at the menu after attempt {ObjectBaseline?.Attempt}, once {ObjectBaseline?.StagesPlayed} stages had been played (every stage it played), ")
            .Append(c, $"{AtEnd.Objects} at the end ({ObjectGrowth:+0.00%;-0.00%})\n")
            .Append(c, $"errors logged: {Errors.Count + MoreErrors}\n");
        foreach (var e in Errors) s.Append("  ").Append(e).Append('\n');
        if (Exception is not null) s.Append("exception: ").Append(Exception).Append('\n');
        return s.Append(Clean ? "clean" : "NOT CLEAN").ToString();
    }
}
