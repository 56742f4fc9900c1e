namespace Engine.Services;

/// <summary>
/// The running program, as far as a game may steer it: the desktop host registers itself with its scene; a scene
/// without one (a test, a tool) has nothing to quit.
/// </summary>
public interface IApplication
{
    /// <summary>Ends the program after the current frame, as closing its window does.</summary>
    void Quit();

    /// <summary>Whether the program fills the screen; a program that cannot (a test, a tool) stays as it is.</summary>
    bool Fullscreen { get => false; set { } }
}
