/*
 * Checks the services between the engine and its platform: build settings read from an assembly,
 * reachability of local addresses, the bridge that calls methods and classes by name, and the
 * queue that carries actions over to whoever drains it. The bridge tests first make calls that
 * match, then calls that must end in PlatformBridgeException. The queue test posts from a pool
 * thread and drains in two rounds once that task has ended. The tests share no state.
 */
using Engine.Services;
using Xunit;

namespace Engine.Tests.Services;

public sealed class PlatformServicesTests
{
    [Theory]
    [InlineData("Tests.Setting", "compiled in")]
    [InlineData("Tests.Empty", "")]
    [InlineData("Tests.Absent", "")]
    public void Build_settings_are_read_back_from_the_assembly_they_were_compiled_into(string key, string expected)
    {
        Assert.Equal(expected, BuildSettings.Of(typeof(PlatformServicesTests).Assembly).Get(key));
        // The same key asked of the engine's own assembly must not find the test's value, so
        // settings belong to the assembly passed to Of and not to one common store.
        Assert.Equal("", BuildSettings.Of(typeof(BuildSettings).Assembly).Get(key));
    }

    [Theory]
    [InlineData("file:///opt/game/content/remote/")]
    [InlineData("http://127.0.0.1:9/")]
    [InlineData("http://localhost:9/")]
    public void Local_locations_count_as_the_local_network_whatever_the_interfaces_say(string location) =>
        Assert.Equal(NetworkReachability.ViaLocalAreaNetwork, NetworkStatus.For(location));

    /// <summary>
    /// Invoke finds these methods by their names, so renaming one breaks the string used in the
    /// test.
    /// </summary>
    private sealed class Listener(List<string> calls) : PlatformProxy("com.example.IListener")
    {
#pragma warning disable IDE1006 // named as the Java interface names its methods
        public void onReceive() => calls.Add($"receive on {Environment.CurrentManagedThreadId}");
        public void onFailed(bool retry) => calls.Add($"failed {retry}");
        public void onThrow() => throw new InvalidOperationException("from the proxy");
#pragma warning restore IDE1006
    }

    [Fact]
    public async Task A_proxy_dispatches_interface_calls_by_name_from_any_thread()
    {
        var calls = new List<string>();
        var proxy = new Listener(calls);

        // Awaiting the pool thread's call before making the next one fixes the order of the
        // entries and keeps two threads off the plain list at once.
        await Task.Run(() => proxy.Invoke("onReceive"));
        proxy.Invoke("onFailed", true);

        Assert.Equal(2, calls.Count);
        Assert.StartsWith("receive on", calls[0]);
        Assert.Equal("failed True", calls[1]);
        Assert.Throws<PlatformBridgeException>(() => proxy.Invoke("onClose"));
        Assert.Throws<PlatformBridgeException>(() => proxy.Invoke("onFailed", "yes"));
        // ToString exists on every object, yet it has to be refused like an unknown name.
        Assert.Throws<PlatformBridgeException>(() => proxy.Invoke("ToString"));
        // An exception thrown inside the method arrives as itself. Assert.Throws wants the exact
        // type, so a reflection or bridge wrapper around it would fail here.
        Assert.Equal("from the proxy", Assert.Throws<InvalidOperationException>(() => proxy.Invoke("onThrow")).Message);
    }

    [Fact]
    public void Named_classes_carry_static_fields_and_calls()
    {
        var bridge = new PlatformBridge();
        var facade = bridge.Register("com.example.Facade");
        object? seen = null;
        facade.SetStatic("currentActivity", "activity")
              .DefineStatic("show", args => seen = args[1])
              .DefineStatic("sum", args => (int)args[0]! + (int)args[1]!);

        var handle = bridge.GetClass("com.example.Facade");
        // The static field's value goes in as args[0] and 42 as args[1], which is the one "show"
        // stores in seen.
        handle.CallStatic("show", handle.GetStatic<string>("currentActivity"), 42);

        // Registering a known name again hands back the same object, so what was defined on it
        // stays.
        Assert.Same(facade, bridge.Register("com.example.Facade"));
        Assert.Equal(42, seen);
        Assert.Equal(5, handle.CallStatic<int>("sum", 2, 3));
        Assert.Throws<PlatformBridgeException>(() => bridge.GetClass("com.example.Missing"));
        Assert.Throws<PlatformBridgeException>(() => handle.CallStatic("missing"));
        Assert.Throws<PlatformBridgeException>(() => handle.GetStatic<int>("currentActivity"));
    }

    [Fact]
    public async Task Actions_posted_from_other_threads_run_in_order_at_the_next_drain()
    {
        var queue = new MainThreadQueue();
        var log = new CaptureSink();
        var ran = new List<string>();
        await Task.Run(() =>
        {
            queue.Post(() => ran.Add("first"));
            queue.Post(() => throw new InvalidOperationException("bad action"));
            // This action posts another while the queue is being drained. That one has to wait for
            // the next drain, hence 3 actions in the first round and 1 in the second.
            queue.Post(() => { ran.Add("second"); queue.Post(() => ran.Add("later")); });
        }, TestContext.Current.CancellationToken);

        // The throwing action counts among the three, is logged as an error and does not stop the
        // one behind it.
        Assert.Equal(3, queue.RunPending(new Log(log)));
        Assert.Equal(["first", "second"], ran);
        Assert.Contains(log.Errors, e => e.Contains("bad action"));
        Assert.Equal(1, queue.RunPending(new Log(log)));
        Assert.Equal("later", ran[^1]);
    }
}
