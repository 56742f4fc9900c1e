namespace Engine.Desktop;

/// <summary>
/// What a desktop program adds to <see cref="DesktopBoot"/>: its name, its own switches and what it puts in the scene.
/// </summary>
public abstract class DesktopProgram
{
    /// <summary>The program's name, in its usage text and as the window title unless <see cref="Title"/> says otherwise.</summary>
    public abstract string Name { get; }

    /// <summary>The window title.</summary>
    public virtual string Title => Name;

    /// <summary>The file in the user's data folder that the log also goes to.</summary>
    public virtual string LogFileName => "snapcourse.log";

    /// <summary>Usage lines of the program's own switches, listed before the window switches.</summary>
    public virtual string Usage => "";

    /// <summary>Lines printed after the switches in the usage text (keys, hints).</summary>
    public virtual string Notes => "";

    /// <summary>The window size when the command line names none; null for the default portrait window.</summary>
    public virtual (int Width, int Height)? WindowSize => null;

    /// <summary>The content folder; null to find it next to the program or above it.</summary>
    public virtual string? ContentFolder => null;

    /// <summary>Reads one of the program's own switches: <paramref name="value"/> takes the switch's value. Returns
    /// false when <paramref name="name"/> is not one of them.</summary>
    /// <exception cref="FormatException">The value is malformed, with what was expected.</exception>
    public virtual bool ReadSwitch(string name, Func<string> value) => false;

    /// <summary>Called once every switch has been read, to check what they say together.</summary>
    /// <exception cref="FormatException">A switch the program needs is missing, or two contradict each other.</exception>
    public virtual void CheckSwitches() { }

    /// <summary>Work that needs neither the window nor the scene (reading content files), run on another thread while the
    /// window opens; <see cref="Setup"/> runs once it is done. It must not touch the host's scene or call raylib.</summary>
    /// <exception cref="Content.ContentException">As for <see cref="Setup"/>.</exception>
    public virtual void Prepare(DesktopHost host) { }

    /// <summary>Fills the scene, once the window is open and before the first frame; the scene is the running scene
    /// meanwhile.</summary>
    /// <exception cref="Content.ContentException">A file of the content folder does not load: the program ends with
    /// <see cref="ExitCode.ContentInvalid"/>.</exception>
    public abstract void Setup(DesktopHost host);
}
