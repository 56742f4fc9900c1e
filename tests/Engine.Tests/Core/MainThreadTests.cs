using Engine.Hosting;
using Xunit;

namespace Engine.Tests.Core;

public class MainThreadTests
{
    [Fact]
    public async Task Actions_posted_from_another_thread_run_on_the_frame_thread_at_the_start_of_the_next_frame()
    {
        using var host = new HeadlessHost();
        int ranOn = -1;
        long ranInFrame = -1;
        await Task.Run(() => host.Scene.MainThread.Post(() =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            ranInFrame = host.Scene.Time.FrameCount;
        }), TestContext.Current.CancellationToken);
        Assert.Equal(-1, ranOn);
        // The await may have moved this test to another thread: the frame thread is the one that runs the frame.
        int frameThread = Environment.CurrentManagedThreadId;
        host.Step();
        Assert.Equal(frameThread, ranOn);
        Assert.Equal(1, ranInFrame);
    }
}
