using Bench.Shared;
using Engine.Harness;

namespace Engine.Bench;

/// <summary>
/// Counts, not times, for a loaded machine: the managed bytes the steady scene's frames allocate at a number of balls
/// (the library's own growth apart), and the shape rebuilds its frames make. Both are the same however busy the machine
/// is, so they can decide a goal where a time cannot.
/// </summary>
public static class SteadyCounts
{
    /// <summary>The ball counts looked at by default.</summary>
    public static readonly int[] BallCounts = [6, 32, 48, 96, 200];

    /// <summary>Frames counted after the warm-up.</summary>
    public const int Frames = 600;

    /// <summary>Bytes allocated over <see cref="Frames"/> steady frames and the library's bytes, at <paramref name="balls"/>.</summary>
    public static (long Bytes, long LibraryBytes) Allocation(int balls)
    {
        var scene = new Scene();
        var steady = new SteadyScene(scene, SteadyScene.FontFolder(), balls);
        var clock = new ManualClock();
        var loop = new Loop(scene, clock);
        for (int i = 0; i < SteadyScene.WarmUpFrames; i++) Frame(steady, clock, loop);
        long bytes = 0, library = 0;
        for (int i = 0; i < Frames; i++)
        {
            long start = GC.GetAllocatedBytesForCurrentThread(), startLibrary = steady.LibraryAllocatedBytes;
            Frame(steady, clock, loop);
            long lib = steady.LibraryAllocatedBytes - startLibrary;
            bytes += GC.GetAllocatedBytesForCurrentThread() - start - lib;
            library += lib;
        }
        return (bytes, library);
    }

    private static void Frame(SteadyScene steady, ManualClock clock, Loop loop)
    {
        steady.BeforeFrame();
        clock.Advance(1.0 / 60);
        loop.RunFrame();
    }

    /// <summary>Prints a line per ball count and the goal's verdict; true when every count allocated nothing.</summary>
    public static bool Report(IEnumerable<int> ballCounts)
    {
        var lines = new List<string>();
        bool pass = true;
        foreach (int balls in ballCounts)
        {
            var (bytes, library) = Allocation(balls);
            Console.WriteLine($"steady scene, {balls} balls: {bytes} B over {Frames} frames ({library} B by the physics library)");
            lines.Add($"{bytes} B at {balls}");
            pass &= bytes == 0;
        }
        return Verdict.Report("allocation: 0 B in the engine's steady frames, up to 200 balls",
            $"{string.Join(", ", lines)} balls, over {Frames} frames each", pass);
    }
}
