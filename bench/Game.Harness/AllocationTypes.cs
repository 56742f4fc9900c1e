using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Game.Harness;

/// <summary>
/// Names what a run allocates: the runtime reports a sampled allocation (about one every 100 KB) with the type of the
/// object that crossed the mark, so a small allocation repeated over many frames shows up by name.
/// </summary>
public sealed class AllocationTypes : EventListener
{
    private readonly ConcurrentDictionary<string, int> _seen = new();
    private bool _on;

    /// <summary>Whether allocations are counted now (inside <see cref="Start"/> and <see cref="Stop"/>).</summary>
    public bool Sampling { get; set; } = true;

    protected override void OnEventSourceCreated(EventSource source)
    {
        // The runtime's GC keyword at verbose level carries the allocation ticks.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || !Sampling || !e.EventName!.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        if (i >= 0 && e.Payload![i] is string type) _seen.AddOrUpdate(type, 1, (_, n) => n + 1);
    }

    /// <summary>Starts counting afresh.</summary>
    public void Start() { _seen.Clear(); _on = true; }

    /// <summary>The types sampled since <see cref="Start"/>, most often first.</summary>
    public string Stop()
    {
        _on = false;
        return string.Join(", ", _seen.OrderByDescending(kv => kv.Value).Take(8).Select(kv => $"{kv.Key} x{kv.Value}"));
    }
}
