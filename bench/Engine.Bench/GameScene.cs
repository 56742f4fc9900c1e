using Core;
using Engine.Services;

namespace Engine.Bench;

/// <summary>
/// A scene made ready for the game's own first scene as the game makes its window's: the game's services in it (a
/// player's preferences, new ones each time, as at a first start), the running scene of the code that loads it, its
/// log kept so that a load that complains is seen. Loaded onto a bare scene, the game's managers throw at their
/// creation, and a load would measure the throw and the error's log line instead of their work.
/// </summary>
internal sealed class GameScene : IDisposable
{
    private readonly CaptureSink _sink = new();

    public GameScene(string folder)
    {
        var preferences = Path.Combine(folder, Preferences.DefaultFileName);
        File.Delete(preferences);
        Scene = new Scene(new Log(_sink));
        GameBoot.Prepare(Scene, new Preferences(preferences, Scene.Log), new PlatformBridge());
        Scene.EnterAsHost();
    }

    public Scene Scene { get; }

    /// <summary>The errors the scene logged so far.</summary>
    public IReadOnlyList<string> Errors => _sink.Errors.ToArray();

    public void Dispose()
    {
        Scene.Clear();
        (Scene.Physics as IDisposable)?.Dispose();
        Scene.Physics = null;
        Scene.LeaveAsHost();
    }
}
