using System.Collections.Concurrent;
using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Globalization;

namespace Engine.Desktop;

/// <summary>
/// Marks of how far a program's start-up got, on standard error as <c>startup PHASE MS jit MS methods N</c> (milliseconds since the
/// process was started, then the time spent compiling methods so far and their count), when the environment variable <see cref="Variable"/> is set. The start-up runner reads them
/// to show where the time before the first frame goes; otherwise a mark costs one branch. With the variable set to
/// <c>jit</c>, each mark is preceded by the methods the JIT compiled since the one before (<c>jitted NAMESPACE::NAME SIGNATURE</c>):
/// what the precompiled images did not cover.
/// </summary>
public static class StartupTrace
{
    /// <summary>The environment variable that turns the marks on.</summary>
    public const string Variable = "STARTUP_TRACE";

    private static readonly string? s_setting = Environment.GetEnvironmentVariable(Variable);
    private static readonly bool s_enabled = s_setting is { Length: > 0 };
    private static readonly Lock s_lock = new();
    private static readonly JitListener? s_jit = s_setting == "jit" ? new JitListener() : null;
    private static DateTime s_start;

    /// <summary>Whether marks are written.</summary>
    public static bool Enabled => s_enabled;

    /// <summary>Writes that <paramref name="phase"/> (one word) ended now. Safe from any thread.</summary>
    public static void Mark(string phase)
    {
        if (!s_enabled) return;
        var now = DateTime.UtcNow;
        lock (s_lock)
        {
            // The process's start, not the first mark's: the runtime's own start-up is part of what a player waits for.
            if (s_start == default) s_start = Process.GetCurrentProcess().StartTime.ToUniversalTime();
            s_jit?.Flush();
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"startup {phase} {(now - s_start).TotalMilliseconds:0.0} jit {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0.0} methods {System.Runtime.JitInfo.GetCompiledMethodCount()}"));
        }
    }

    /// <summary>The runtime's own events of methods being compiled. They arrive a little late, on another thread, so a
    /// method may be listed under the mark after the one it was compiled before.</summary>
    private sealed class JitListener : EventListener
    {
        private readonly ConcurrentQueue<string> _methods = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            // The JIT keyword at the verbose level: one event as each method starts compiling, names included.
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x10);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName != "MethodJittingStarted_V1" || e.Payload is not { } p || e.PayloadNames is not { } names) return;
            string Field(string name) => names.IndexOf(name) is >= 0 and var i ? p[i]?.ToString() ?? "" : "";
            _methods.Enqueue($"jitted {Field("MethodNamespace")}::{Field("MethodName")} {Field("MethodSignature")}");
        }

        public void Flush()
        {
            while (_methods.TryDequeue(out var line)) Console.Error.WriteLine(line);
        }
    }
}
