using Engine.Harness;
using Engine.Hosting;
using Xunit;

namespace Engine.Tests.Frame;

public class SteadyFrameAllocationTests
{
    /// <summary>
    /// Steady play allocates nothing on the managed heap: contacts beginning, lasting and ending with every hook heard,
    /// trigger overlaps, a kinematic body with child colliders and a static collider moved by code, the UI routed,
    /// tweened, laid out and drawn into its list, routines at every point of the frame. A byte count, not a time:
    /// garbage made every frame is what brings collections into play.
    /// </summary>
    /// <remarks>
    /// The physics library grows its own pools of contacts and islands now and then when a step sets a new peak; those
    /// bytes are told apart (and reported) rather than counted against the engine.
    /// </remarks>
    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        const int frames = 1800;
        using var host = new HeadlessHost();
        var steady = new SteadyScene(host.Scene, SteadyScene.FontFolder(), balls: 2);
        for (int i = 0; i < SteadyScene.WarmUpFrames; i++) Frame(host, steady);

        var seen = steady.Seen;
        var before = (seen.CollisionEnters, seen.CollisionStays, seen.CollisionExits, seen.TriggerEvents, seen.RoutineSteps);
        long library = steady.LibraryAllocatedBytes, total = 0;
        var allocating = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            long start = GC.GetAllocatedBytesForCurrentThread(), startLibrary = steady.LibraryAllocatedBytes;
            Frame(host, steady);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - start - (steady.LibraryAllocatedBytes - startLibrary);
            if (bytes == 0) continue;
            total += bytes;
            if (allocating.Count < 10) allocating.Add($"frame {SteadyScene.WarmUpFrames + i}: {bytes} B");
        }
        library = steady.LibraryAllocatedBytes - library;

        // The frames measured did the work they claim.
        Assert.True(seen.CollisionEnters > before.CollisionEnters, "no contact began");
        Assert.True(seen.CollisionStays > before.CollisionStays, "no contact lasted");
        Assert.True(seen.CollisionExits > before.CollisionExits, "no contact ended");
        Assert.True(seen.TriggerEvents > before.TriggerEvents, "no trigger overlap");
        Assert.True(seen.RoutineSteps - before.RoutineSteps > 2 * frames, "routines did not run");
        Assert.Equal(0, seen.Escapes);
        Assert.True(host.Scene.Tweens!.Count >= 3, "tweens stopped");
        Assert.True(total == 0, $"{total} B allocated by the engine in {frames} steady frames ({library} B by the library): {string.Join(", ", allocating)}");
    }

    private static void Frame(HeadlessHost host, SteadyScene steady)
    {
        steady.BeforeFrame();
        host.Step();
    }
}
