using System.Text.Json;
using Engine.Services;

namespace Core.Desktop;

/// <summary>
/// The desktop's analytics: each event is appended as one JSON line (<c>time</c>, <c>title</c>, <c>level</c>) to
/// <see cref="Path"/>, on the side's own thread. A file that cannot be written is reported once and the game goes on.
/// </summary>
public sealed class DesktopAnalytics
{
    public const string FileName = "analytics.jsonl";

    private readonly PlatformThread _thread;
    private readonly Log _log;
    private readonly Func<DateTime> _clock;
    private bool _warned;

    public DesktopAnalytics(string path, PlatformThread thread, Log log, Func<DateTime>? clock = null)
    {
        Path = path;
        _thread = thread;
        _log = log;
        _clock = clock ?? (() => DateTime.UtcNow);
    }

    /// <summary>The file in the user's data folder.</summary>
    public static string DefaultPath => System.IO.Path.Combine(UserData.Folder, FileName);

    public string Path { get; }

    /// <summary>Records one event; the line is written on the side's thread.</summary>
    public void LogEvent(string title, string level)
    {
        var line = JsonSerializer.Serialize(new Line(_clock().ToString("O"), title, level), LineContext.Default.Line);
        _thread.Send(() => Append(line));
    }

    private void Append(string line)
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            File.AppendAllText(Path, line + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            if (_warned) return;
            _warned = true;
            _log.Warning($"[DesktopAnalytics] Events cannot be written to {Path} ({e.Message}); events that cannot be written are dropped, and this is said only once.");
        }
    }

#pragma warning disable IDE1006 // the keys of the analytics file's lines
    internal sealed record Line(string time, string title, string level);
#pragma warning restore IDE1006
}
