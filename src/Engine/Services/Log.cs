namespace Engine.Services;

/// <summary>How much a log line matters. <see cref="Debug"/> lines are diagnostics that sinks leave out unless asked.</summary>
public enum LogLevel { Debug = -1, Message = 0, Warning = 1, Error = 2 }

/// <summary>One line of the log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text, DateTime UtcTime);

/// <summary>Where log lines go. Called under the log's lock, from any thread that logs.</summary>
public interface ILogSink
{
    /// <summary>The least level this sink writes; lines below it are not even formatted when no sink wants them.</summary>
    LogLevel MinimumLevel => LogLevel.Debug;

    void Write(in LogEntry entry);
}

/// <summary>
/// The engine log: three levels, any number of sinks. Thread-safe, so code called back from other threads may log.
/// </summary>
public sealed class Log
{
    private readonly object _gate = new();
    private ILogSink[] _sinks;
    private volatile bool _debugWanted;

    public Log(params ILogSink[] sinks)
    {
        _sinks = sinks;
        _debugWanted = WantsDebug(sinks);
    }

    /// <summary>The process log, for code that runs outside any scene. Hosts add its sinks at start.</summary>
    public static Log Shared { get; } = new(new ConsoleSink());

    public void AddSink(ILogSink sink)
    {
        lock (_gate)
        {
            _sinks = [.. _sinks, sink];
            _debugWanted = WantsDebug(_sinks);
        }
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_gate)
        {
            _sinks = _sinks.Where(s => s != sink).ToArray();
            _debugWanted = WantsDebug(_sinks);
        }
    }

    /// <summary>Whether any sink writes <see cref="LogLevel.Debug"/> lines: code that logs every frame asks first, so
    /// that it builds no text nobody reads.</summary>
    public bool IsDebugEnabled => _debugWanted;

    /// <summary>A diagnostic line; sinks leave it out unless their <see cref="ILogSink.MinimumLevel"/> asks for it.</summary>
    public void Debug(string text) { if (_debugWanted) Write(LogLevel.Debug, text); }

    public void Message(string text) => Write(LogLevel.Message, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Exception(Exception e, string context) => Write(LogLevel.Error, $"Exception in {context}: {e}");

    public void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(level, text, DateTime.UtcNow);
        lock (_gate)
            foreach (var s in _sinks)
                if (level >= s.MinimumLevel) s.Write(entry);
    }

    private static bool WantsDebug(ILogSink[] sinks) => sinks.Any(s => s.MinimumLevel <= LogLevel.Debug);
}

/// <summary>Writes messages to standard output and warnings and errors to standard error.</summary>
public sealed class ConsoleSink : ILogSink
{
    public LogLevel MinimumLevel { get; init; } = LogLevel.Message;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel) return;
        if (entry.Level == LogLevel.Debug) Console.Out.WriteLine($"debug: {entry.Text}");
        else if (entry.Level == LogLevel.Message) Console.Out.WriteLine(entry.Text);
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
    public IEnumerable<string> DebugLines => Lines(LogLevel.Debug);

    public bool Contains(string text) => Entries.Any(e => e.Text.Contains(text, StringComparison.Ordinal));

    public void Clear() { lock (_entries) _entries.Clear(); }
}

/// <summary>Appends lines to a log file (by default <c>snapcourse.log</c> in the user's data folder). Debug lines
/// are left out unless <see cref="MinimumLevel"/> asks for them: per-frame diagnostics would flood the file.</summary>
public sealed class FileSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public LogLevel MinimumLevel { get; init; } = LogLevel.Message;

    public FileSink(string path)
    {
        Path = path;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public string Path { get; }

    public static FileSink InUserData(string fileName = "snapcourse.log", LogLevel minimumLevel = LogLevel.Message)
        => new(System.IO.Path.Combine(UserData.Folder, fileName)) { MinimumLevel = minimumLevel };

    public void Write(in LogEntry entry)
    {
        try { _writer.WriteLine($"{entry.UtcTime:yyyy-MM-dd HH:mm:ss.fff} {entry.Level,-7} {entry.Text}"); }
        catch (IOException) { /* a full disk must not take the game down with it */ }
    }

    public void Dispose() => _writer.Dispose();
}
