/*
 * Checks which scene counts as running, and how a scene's instance registry finds and guards
 * single components. Manager records what it sees from inside its own Update, so the tests can
 * compare the view during a step with the view between steps. Two hosts in one flow test the
 * switching, eight hosts in parallel tasks test the isolation, and the last two tests drive Find
 * and Register through creation, deactivation and destruction.
 */
using Engine.Hosting;
using Xunit;

namespace Engine.Tests.Core;

public sealed class RunningSceneTests
{
    private sealed class Manager : Behaviour
    {
        public Scene? SeenInUpdate;
        public Manager? InstanceSeenInUpdate;

        protected override void Update()
        {
            SeenInUpdate = Scene.Running;
            InstanceSeenInUpdate = Scene.Running?.Instances.Find<Manager>();
        }
    }

    [Fact]
    public void Code_runs_with_the_scene_of_its_frame_and_between_frames_with_its_host_scene()
    {
        Assert.Null(Scene.Running);
        using var first = new HeadlessHost();
        var a = first.Scene.CreateObject("a").AddComponent<Manager>();
        using var second = new HeadlessHost();            // made later: the running scene between frames from here on
        var b = second.Scene.CreateObject("b").AddComponent<Manager>();

        // The second host is the current one by now, so stepping the first must switch to its
        // scene for the frame and switch back afterwards.
        first.Step();
        second.Step();

        Assert.Same(first.Scene, a.SeenInUpdate);
        Assert.Same(a, a.InstanceSeenInUpdate);
        Assert.Same(second.Scene, b.SeenInUpdate);
        Assert.Same(b, b.InstanceSeenInUpdate);
        Assert.Same(second.Scene, Scene.Running);
        // The using disposes this host again at the end of the method, so a second Dispose must do
        // no harm. The first host is still alive here, yet its scene does not become the running
        // one.
        second.Dispose();
        Assert.Null(Scene.Running);
    }

    [Fact]
    public async Task Hosts_in_parallel_flows_never_see_each_other()
    {
        async Task<bool> OwnSceneThroughout()
        {
            using var host = new HeadlessHost();
            var mine = host.Scene;
            for (int i = 0; i < 20; i++)
            {
                // The continuation may resume on another pool thread, so the running scene has to
                // follow the async flow and not the thread.
                await Task.Yield();
                host.Step();
                if (Scene.Running != mine) return false;
            }
            return true;
        }

        var results = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(OwnSceneThroughout, TestContext.Current.CancellationToken)));
        Assert.All(results, Assert.True);
    }

    [Fact]
    public void An_instance_is_found_once_kept_while_it_exists_and_found_again_after()
    {
        using var host = new HeadlessHost();
        // A miss must not be remembered: the same query has to succeed once a Manager exists.
        Assert.Null(host.Scene.Instances.Find<Manager>());
        var first = host.Scene.CreateObject("first").AddComponent<Manager>();
        var later = host.Scene.CreateObject("later").AddComponent<Manager>();

        Assert.Same(first, host.Scene.Instances.Find<Manager>());
        host.Scene.Find("first")!.SetActive(false);
        Assert.Same(first, host.Scene.Instances.Find<Manager>());     // kept, as the game's singletons are

        EngineObject.Destroy(first.GameObject);
        host.Step();
        Assert.Same(later, host.Scene.Instances.Find<Manager>());
    }

    [Fact]
    public void A_registered_instance_refuses_a_second_copy_until_it_is_gone()
    {
        using var host = new HeadlessHost();
        var first = host.Scene.CreateObject("first").AddComponent<Manager>();
        var second = host.Scene.CreateObject("second").AddComponent<Manager>();

        Assert.True(host.Scene.Instances.Register(first));
        // Registering the holder again is accepted; only a different instance is turned down.
        Assert.True(host.Scene.Instances.Register(first));
        Assert.False(host.Scene.Instances.Register(second));
        EngineObject.Destroy(first.GameObject);
        host.Step();
        Assert.True(host.Scene.Instances.Register(second));
        Assert.Same(second, host.Scene.Instances.Find<Manager>());
    }
}
