using Xunit;
using Engine.Bench;
using Engine.Hosting;

namespace Engine.Tests.Frame;

public class SteadyFrameAllocationTests
{
    /// <summary>
    /// Steady play allocates nothing on the managed heap: contacts beginning, lasting and ending with every hook heard,
    /// trigger overlaps, the UI routed, tweened, laid out and drawn into its list, routines at every point of the frame.
    /// A byte count, not a time: garbage made every frame is what brings collections into play.
    /// </summary>
    /// <remarks>
    /// The pools of the event path and the physics library's islands grow until the scene has shown its busiest
    /// moments, which in this scene of bouncing balls takes about 90 s of play; the scene is deterministic, so the
    /// frames measured are the same in every run.
    /// </remarks>
    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        using var host = new HeadlessHost();
        var steady = new SteadyScene(host.Scene, SteadyScene.FontFolder());
        for (int i = 0; i < SteadyScene.WarmUpFrames; i++) Frame(host, steady);

        var seen = steady.Seen;
        var before = (seen.CollisionEnters, seen.CollisionStays, seen.CollisionExits, seen.TriggerEvents, seen.RoutineSteps);
        long total = 0;
        var allocating = new List<string>();
        for (int i = 0; i < 1200; i++)
        {
            long start = GC.GetAllocatedBytesForCurrentThread();
            Frame(host, steady);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
            if (bytes == 0) continue;
            total += bytes;
            if (allocating.Count < 10) allocating.Add($"frame {SteadyScene.WarmUpFrames + i}: {bytes} B");
        }

        // The frames measured did the work they claim.
        Assert.True(seen.CollisionEnters > before.CollisionEnters, "no contact began");
        Assert.True(seen.CollisionStays > before.CollisionStays, "no contact lasted");
        Assert.True(seen.CollisionExits > before.CollisionExits, "no contact ended");
        Assert.True(seen.TriggerEvents > before.TriggerEvents, "no trigger overlap");
        Assert.True(seen.RoutineSteps - before.RoutineSteps > 3 * 1000, "routines did not run");
        Assert.True(host.Scene.Tweens!.Count >= 3, "tweens stopped");
        Assert.True(total == 0, $"{total} B allocated in 1200 steady frames: {string.Join(", ", allocating)}");
    }

    private static void Frame(HeadlessHost host, SteadyScene steady)
    {
        steady.BeforeFrame();
        host.Step();
    }
}
