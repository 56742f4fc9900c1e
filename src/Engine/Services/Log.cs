namespace Engine.Services;

public enum LogLevel { Message, Warning, Error }

/// <summary>One line of the log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text, DateTime UtcTime);

/// <summary>Where log lines go. Called under the log's lock, from any thread that logs.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The engine log: three levels, any number of sinks. Thread-safe, so code called back from other threads may log.
/// </summary>
public sealed class Log
{
    private readonly object _gate = new();
    private ILogSink[] _sinks;

    public Log(params ILogSink[] sinks) => _sinks = sinks;

    /// <summary>The process log, for code that runs outside any scene. Hosts add its sinks at start.</summary>
    public static Log Shared { get; } = new(new ConsoleSink());

    public void AddSink(ILogSink sink)
    {
        lock (_gate) _sinks = [.. _sinks, sink];
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_gate) _sinks = _sinks.Where(s => s != sink).ToArray();
    }

    public void Message(string text) => Write(LogLevel.Message, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Exception(Exception e, string context) => Write(LogLevel.Error, $"Exception in {context}: {e}");

    public void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(level, text, DateTime.UtcNow);
        lock (_gate)
            foreach (var s in _sinks)
                s.Write(entry);
    }
}

/// <summary>Writes messages to standard output and warnings and errors to standard error.</summary>
public sealed class ConsoleSink : ILogSink
{
    public LogLevel MinimumLevel { get; init; } = LogLevel.Message;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel) return;
        if (entry.Level == LogLevel.Message) Console.Out.WriteLine(entry.Text);
        else Console.Error.WriteLine($"{(entry.Level == LogLevel.Warning ? "warning" : "error")}: {entry.Text}");
    }
}

/// <summary>Keeps every line in memory, for tests.</summary>
public sealed class CaptureSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();

    public void Write(in LogEntry entry) { lock (_entries) _entries.Add(entry); }

    public IReadOnlyList<LogEntry> Entries { get { lock (_entries) return _entries.ToArray(); } }

    public IEnumerable<string> Lines(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Text);

    public IEnumerable<string> Errors => Lines(LogLevel.Error);
    public IEnumerable<string> Warnings => Lines(LogLevel.Warning);
    public IEnumerable<string> Messages => Lines(LogLevel.Message);

    public bool Contains(string text) => Entries.Any(e => e.Text.Contains(text, StringComparison.Ordinal));

    public void Clear() { lock (_entries) _entries.Clear(); }
}

/// <summary>Appends lines to a log file (by default <c>snapcourse.log</c> in the user's data folder).</summary>
/// <remarks>A file that stops taking lines (a full disk, a folder made read-only) costs one warning on
/// <c>warnings</c> (standard error by default); the sink then drops its lines quietly and the other sinks go on.</remarks>
public sealed class FileSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly TextWriter _warnings;
    private bool _failed;

    /// <exception cref="IOException">The file cannot be opened for appending.</exception>
    /// <exception cref="UnauthorizedAccessException">The file or its folder may not be written.</exception>
    public FileSink(string path, TextWriter? warnings = null)
    {
        Path = path;
        _warnings = warnings ?? Console.Error;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public string Path { get; }

    public static FileSink InUserData(string fileName = "snapcourse.log") => new(System.IO.Path.Combine(UserData.Folder, fileName));

    public void Write(in LogEntry entry)
    {
        if (_failed) return;
        try { _writer.WriteLine($"{entry.UtcTime:yyyy-MM-dd HH:mm:ss.fff} {entry.Level,-7} {entry.Text}"); }
        catch (IOException e)
        {
            // A full disk must not take the game down with it, nor repeat its complaint at every line.
            _failed = true;
            _warnings.WriteLine($"warning: the log file {Path} cannot be written ({e.Message}); the log goes on without it.");
        }
    }

    public void Dispose()
    {
        // The lines the file did not take are still buffered; closing tries them once more.
        try { _writer.Dispose(); }
        catch (IOException) { }
    }
}
