using Engine.Services;

namespace Engine.Desktop;

/// <summary>A desktop program's log also goes to a file in the user's data folder, so a player's problem can be read
/// after the fact.</summary>
public static class LogFile
{
    /// <summary>Adds the file <paramref name="fileName"/> in the user's data folder to the process log, with debug lines
    /// only when <paramref name="debug"/> asks for them; when it cannot be opened the log says so and stays on the
    /// console.</summary>
    public static void Attach(string fileName, bool debug = false)
    {
        try { Log.Shared.AddSink(FileSink.InUserData(fileName, debug ? LogLevel.Debug : LogLevel.Message)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Shared.Warning($"No log file: {e.Message}. The log goes to the console only.");
        }
    }
}
