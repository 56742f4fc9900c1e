namespace Engine.Services;

/// <summary>How much a log line matters: a <c>Debug</c> line is a diagnostic that sinks leave out unless asked, a
/// <c>Message</c> of course, a <c>Warning</c> of a fallback taken, an <c>Error</c> of content or code that is wrong (play
/// goes on).</summary>
public enum LogLevel
{
#pragma warning disable CS1591 // the levels are described together above
    Debug = -1, Message = 0, Warning = 1, Error = 2,
#pragma warning restore CS1591
}

/// <summary>One line of the log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text, DateTime UtcTime);

/// <summary>Where log lines go. Called under the log's lock, from any thread that logs.</summary>
public interface ILogSink
{
    /// <summary>The least level this sink writes; debug lines are not even built when no sink wants them.</summary>
    LogLevel MinimumLevel => LogLevel.Debug;

    /// <summary>Takes one line; must not throw (a failing sink loses the line, not the game).</summary>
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

    /// <summary>A log writing to <paramref name="sinks"/> in order.</summary>
    public Log(params ILogSink[] sinks)
    {
        _sinks = sinks;
        _debugWanted = WantsDebug(sinks);
    }

    /// <summary>The process log, for code that runs outside any scene. Hosts add its sinks at start.</summary>
    public static Log Shared { get; } = new(new ConsoleSink());

    /// <summary>Adds a sink for the lines written from now on. Safe from any thread.</summary>
    public void AddSink(ILogSink sink)
    {
        lock (_gate)
        {
            _sinks = [.. _sinks, sink];
            _debugWanted = WantsDebug(_sinks);
        }
    }

    internal void RemoveSink(ILogSink sink)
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

    /// <summary>Writes a diagnostic line; sinks leave it out unless their <see cref="ILogSink.MinimumLevel"/> asks for it.</summary>
    public void Debug(string text) { if (_debugWanted) Write(LogLevel.Debug, text); }

    /// <summary>Writes a message line.</summary>
    public void Message(string text) => Write(LogLevel.Message, text);
    /// <summary>Writes a warning: something was off and a stated fallback was taken.</summary>
    public void Warning(string text) => Write(LogLevel.Warning, text);
    /// <summary>Writes an error: content or code is wrong; play goes on.</summary>
    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Writes an error with the exception and where it was caught (<paramref name="context"/>).</summary>
    public void Exception(Exception e, string context) => Write(LogLevel.Error, $"Exception in {context}: {e}");

    /// <summary>Writes a line at <paramref name="level"/> to every sink, on the calling thread.</summary>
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
    internal ConsoleSink() { }

    internal LogLevel MinimumLevel { get; init; } = LogLevel.Message;

    LogLevel ILogSink.MinimumLevel => MinimumLevel;

    /// <inheritdoc/>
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

    /// <summary>The least level kept: debug lines by default; a host standing in for the game's own log can take what
    /// the game's log file takes, so per-frame diagnostics are not even built.</summary>
    public LogLevel MinimumLevel { get; init; } = LogLevel.Debug;

    LogLevel ILogSink.MinimumLevel => MinimumLevel;

    /// <inheritdoc/>
    public void Write(in LogEntry entry) { lock (_entries) _entries.Add(entry); }

    /// <summary>A copy of every line so far, in order.</summary>
    public IReadOnlyList<LogEntry> Entries { get { lock (_entries) return _entries.ToArray(); } }

    /// <summary>The texts of the lines at <paramref name="level"/>.</summary>
    public IEnumerable<string> Lines(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Text);

    /// <summary>The texts of the error lines.</summary>
    public IEnumerable<string> Errors => Lines(LogLevel.Error);
    /// <summary>The texts of the warning lines.</summary>
    public IEnumerable<string> Warnings => Lines(LogLevel.Warning);
    /// <summary>The texts of the message lines.</summary>
    public IEnumerable<string> Messages => Lines(LogLevel.Message);
    /// <summary>The texts of the debug lines.</summary>
    public IEnumerable<string> DebugLines => Lines(LogLevel.Debug);

    /// <summary>Whether any line contains <paramref name="text"/> (ordinal).</summary>
    public bool Contains(string text) => Entries.Any(e => e.Text.Contains(text, StringComparison.Ordinal));

    /// <summary>Forgets every line so far.</summary>
    public void Clear() { lock (_entries) _entries.Clear(); }
}

/// <summary>Appends lines to a log file (by default <c>snapcourse.log</c> in the user's data folder). Debug lines are
/// left out unless <see cref="MinimumLevel"/> asks for them: per-frame diagnostics would flood the file.</summary>
/// <remarks>A file that stops taking lines (a full disk, a folder made read-only) costs one warning on
/// <c>warnings</c> (standard error by default); the sink then drops its lines quietly and the other sinks go on.</remarks>
public sealed class FileSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly TextWriter? _warnings;
    private bool _failed;

    /// <exception cref="IOException">The file cannot be opened for appending.</exception>
    /// <exception cref="UnauthorizedAccessException">The file or its folder may not be written.</exception>
    internal FileSink(string path, TextWriter? warnings = null)
    {
        Path = path;
        // Standard error is set up only if the file fails: opening the log comes before the window, and making the
        // console's writer costs more than opening the file.
        _warnings = warnings;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    /// <summary>The log file's full path.</summary>
    public string Path { get; }

    /// <summary>The least level the file takes (<see cref="LogLevel.Message"/> unless asked for debug lines).</summary>
    public LogLevel MinimumLevel { get; init; } = LogLevel.Message;

    /// <summary>Appends to <paramref name="fileName"/> in the user's data folder, creating the folder; debug lines go
    /// in only when <paramref name="minimumLevel"/> is <see cref="LogLevel.Debug"/>.</summary>
    /// <exception cref="IOException">The file cannot be opened.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public static FileSink InUserData(string fileName = "snapcourse.log", LogLevel minimumLevel = LogLevel.Message)
        => new(System.IO.Path.Combine(UserData.Folder, fileName)) { MinimumLevel = minimumLevel };

    /// <inheritdoc/>
    public void Write(in LogEntry entry)
    {
        if (_failed) return;
        try { _writer.WriteLine($"{entry.UtcTime:yyyy-MM-dd HH:mm:ss.fff} {entry.Level,-7} {entry.Text}"); }
        catch (IOException e)
        {
            // A full disk must not take the game down with it, nor repeat its complaint at every line.
            _failed = true;
            (_warnings ?? Console.Error).WriteLine($"warning: the log file {Path} cannot be written ({e.Message}); the log goes on without it.");
        }
    }

    /// <summary>Closes the file.</summary>
    public void Dispose()
    {
        // The lines the file did not take are still buffered; closing tries them once more.
        try { _writer.Dispose(); }
        catch (IOException) { }
    }
}
