using System.Text.Json;
using Engine.Services;

namespace Core.Desktop;

/// <summary>
/// The desktop's analytics: each event is appended as one JSON line (<c>time</c>, <c>title</c>, <c>level</c>) to
/// <see cref="Path"/>, on a thread of its own, so a slow disk never holds up the side's callbacks. Only a regular file
/// is written: a pipe, a socket or a device in its place would block the writes or send them elsewhere. A file that
/// cannot be written is reported once and the game goes on.
/// </summary>
public sealed class DesktopAnalytics
{
    public const string FileName = "analytics.jsonl";

    private readonly PlatformThread _writer;
    private readonly Log _log;
    private readonly Func<DateTime> _clock;
    private bool _warned;

    /// <param name="writer">The thread that writes the lines; not the one that runs the side's callbacks.</param>
    public DesktopAnalytics(string path, PlatformThread writer, Log log, Func<DateTime>? clock = null)
    {
        Path = path;
        _writer = writer;
        _log = log;
        _clock = clock ?? (() => DateTime.UtcNow);
    }

    /// <summary>The file in the user's data folder.</summary>
    public static string DefaultPath => System.IO.Path.Combine(UserData.Folder, FileName);

    public string Path { get; }

    /// <summary>Records one event; the line is written on the writer's thread.</summary>
    public void LogEvent(string title, string level)
    {
        var line = JsonSerializer.Serialize(new Line(_clock().ToString("O"), title, level), LineContext.Default.Line);
        _writer.Send(() => Append(line));
    }

    /// <summary>Blocks until every event recorded so far is written or dropped (tests), at most <paramref name="timeout"/>.</summary>
    public bool Drain(TimeSpan timeout) => _writer.Drain(timeout);

    private void Append(string line)
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            using var file = RegularFile.OpenAppend(Path) ?? throw new IOException("it is not a regular file");
            file.Write(System.Text.Encoding.UTF8.GetBytes(line + "\n"));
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
