using Engine.Services;

namespace Snapcourse.Desktop;

/// <summary>The program's log also goes to <c>snapcourse.log</c> in the user's data folder, so a player's problem can
/// be read after the fact.</summary>
public static class LogFile
{
    public static void Attach()
    {
        try { Log.Shared.AddSink(FileSink.InUserData()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Shared.Warning($"No log file: {e.Message}. The log goes to the console only.");
        }
    }
}
