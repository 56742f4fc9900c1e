using Core;
using Core.Utility;
using Engine.Hosting;
using Engine.Services;
using Xunit;

namespace Game.Tests.GameData;

/// <summary>The message box and loading indicator, as the wallet and the map manager call them.</summary>
public sealed class RecordingScreens : IStatusScreens
{
    public List<bool> Loading { get; } = new();
    public List<(string Title, string Content, string Button, Action Callback)> Boxes { get; } = new();

    public void OnLoadingStatus(bool status) => Loading.Add(status);

    public void OnShowMessageBox(string title, string content, string buttonContent, Action buttonCallback) =>
        Boxes.Add((title, content, buttonContent, buttonCallback));
}

/// <summary>
/// A headless scene that is the running scene of the test that makes it, with player preferences in a temporary folder
/// and recording status screens. Downloads complete on the thread pool, so <see cref="Pump"/> steps frames while real time passes.
/// </summary>
public sealed class DataTestScene : IDisposable
{
    public DataTestScene(string? folder = null)
    {
        Folder = folder ?? Directory.CreateTempSubdirectory("data-scene-").FullName;
        Host = new HeadlessHost();
        Prefs = new Preferences(Path.Combine(Folder, "prefs.json"), Host.Scene.Log);
        Host.Scene.Services.Set(Prefs);
        Host.Scene.Services.Set<IStatusScreens>(Screens);
    }

    public string Folder { get; }
    public HeadlessHost Host { get; }
    public Preferences Prefs { get; }
    public RecordingScreens Screens { get; } = new();

    /// <summary>Steps frames until <paramref name="condition"/> holds, giving up after <paramref name="seconds"/>.</summary>
    public async Task Pump(Func<bool> condition, double seconds = 30)
    {
        var giveUp = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > giveUp) throw new TimeoutException("The scene never reached the expected state.");
            Host.Step();
            await Task.Delay(2);
        }
    }

    /// <summary>Writes a file into the scene's folder and returns its file:// location.</summary>
    public string WriteFile(string name, string text)
    {
        var path = Path.Combine(Folder, name);
        File.WriteAllText(path, text);
        return new Uri(path).AbsoluteUri;
    }

    public void Dispose()
    {
        Host.Dispose();
    }

    /// <summary>Removes the scene's folder too; for scenes that do not hand it on to a later "launch".</summary>
    public void DeleteFolder() => Directory.Delete(Folder, recursive: true);
}
