using System.Diagnostics;
using System.Globalization;

namespace Engine.Desktop;

/// <summary>
/// Marks of how far a program's start-up got, on standard error as <c>startup PHASE MS jit MS methods N</c> (milliseconds since the
/// process was started, then the time spent compiling methods so far and their count), when the environment variable <see cref="Variable"/> is set. The start-up runner reads them
/// to show where the time before the first frame goes; otherwise a mark costs one branch.
/// </summary>
public static class StartupTrace
{
    /// <summary>The environment variable that turns the marks on.</summary>
    public const string Variable = "STARTUP_TRACE";

    private static readonly bool s_enabled = Environment.GetEnvironmentVariable(Variable) is { Length: > 0 };
    private static readonly Lock s_lock = new();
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
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"startup {phase} {(now - s_start).TotalMilliseconds:0.0} jit {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0.0} methods {System.Runtime.JitInfo.GetCompiledMethodCount()}"));
        }
    }
}
