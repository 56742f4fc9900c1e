namespace Engine.Desktop;

/// <summary>How a desktop program ends, as its process exit code (the usage and content codes follow sysexits.h).</summary>
public enum ExitCode
{
    /// <summary>The program ran and was closed or its scripted run ended.</summary>
    Ok = 0,

    /// <summary>No window could be opened: there is no display, or it refused the window.</summary>
    NoDisplay = 3,

    /// <summary>The command line was wrong; the usage text was printed.</summary>
    Usage = 64,

    /// <summary>A scene or template of the content folder does not load.</summary>
    ContentInvalid = 65,

    /// <summary>No content folder was found.</summary>
    ContentMissing = 66,
}
