using System.Runtime.CompilerServices;
using Core;
using Engine.Content;
using Engine.Hosting;

namespace Game.Tests.LevelPlay;

/// <summary>The game's first scene, loaded from the content folder onto a headless host with real physics.</summary>
public sealed class StageScene : IDisposable
{
    public const string SceneFile = "scenes/main.json";

    public StageScene()
    {
        Host = new HeadlessHost();
        StageSceneLoader.Load(Host.Scene, new ContentLoader(ContentFolder()));
        Runner = Host.Scene.FindObjectOfType<StageRunner>() ?? throw new InvalidOperationException("The scene has no stage runner.");
        Runner.OnStageOutcome += (_, passed) => Outcomes.Add(passed);
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public StageRunner Runner { get; }
    public List<bool> Outcomes { get; } = new();

    /// <summary>Starts stage <paramref name="index"/> and runs frames until it has started.</summary>
    public Level Play(int index)
    {
        Runner.PlayStage(index);
        var stage = Runner.Stages[index];
        Host.Until($"stage {index + 1} starts", () => stage.IsStarted, 5);
        Outcomes.Clear();
        return stage;
    }

    /// <summary>Runs frames until the current attempt has an outcome; null when none came in time.</summary>
    public bool? AwaitOutcome(double seconds = 20)
        => Host.RunUntil(() => Outcomes.Count > 0, seconds) ? Outcomes[0] : null;

    /// <summary>The content folder of the source tree this test was built from, so an edited scene is tested without
    /// a rebuild.</summary>
    public static string ContentFolder([CallerFilePath] string here = "") => ContentRoot.Find(Path.GetDirectoryName(here));

    public void Dispose() => Host.Dispose();
}
