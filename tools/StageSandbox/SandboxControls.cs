using Core;
using Engine;
using Engine.Content;

namespace StageSandbox;

/// <summary>
/// The sandbox's keys and reloads: Left/Right or 1-9 pick a stage, R restarts it; a saved scene or prefab file reloads
/// the scene and replays the stage that was open. A stage is replayed after its outcome instead of moving on.
/// </summary>
public sealed class SandboxControls : Behaviour
{
    private string _content = "";
    private string _scene = StageSceneLoader.MainScene;
    private int _stage;
    private StageRunner? _runner;
    private FileSystemWatcher? _watcher;
    private volatile bool _changed;
    private double _changedAt;

    public void Setup(string content, string scene, int stage)
    {
        _content = content;
        _scene = scene;
        _stage = stage;
        _watcher?.Dispose();
        _watcher = new FileSystemWatcher(_content) { IncludeSubdirectories = true, Filter = "*.json", EnableRaisingEvents = true };
        _watcher.Changed += (_, _) => _changed = true;
        _watcher.Created += (_, _) => _changed = true;
        _watcher.Renamed += (_, _) => _changed = true;
    }

    /// <summary>Loads the scene anew and opens the current stage. When the files are wrong the problem is logged and
    /// the sandbox waits for the next save, or with <paramref name="rethrow"/> it is thrown.</summary>
    /// <exception cref="ContentException">With <paramref name="rethrow"/>: a file does not load, or the scene has no
    /// stage runner.</exception>
    public void Load(bool rethrow = false)
    {
        foreach (var root in Scene!.Roots.ToArray())
            if (root != Transform) Destroy(root.GameObject);
        _runner = null;
        try
        {
            StageSceneLoader.Load(Scene, new ContentLoader(_content), _scene);
            _runner = Scene.FindObjectsOfType<StageRunner>().FirstOrDefault(r => !r.IsDestroyPending && !r.GameObject.IsDestroyPending)
                ?? throw new ContentException(_scene, "", null, "the scene has no stage runner");
        }
        catch (ContentException e) when (!rethrow)
        {
            Log.Error($"[Sandbox] {e.Message}");
            return;
        }
        _runner.AdvanceOnPass = false;
        _runner.OnStageOutcome += (stage, passed) => Log.Message(
            $"[Sandbox] stage {stage.ID}: {(passed ? "passed" : "failed")}, contestor at {(stage.Contestor.Exists() ? stage.Contestor.Transform.LocalPosition : default)}");
        Play(_stage);
    }

    protected override void OnDestroy()
    {
        _watcher?.Dispose();
        _watcher = null;
    }

    protected override void Update()
    {
        if (_changed)
        {
            // Editors save in bursts: wait for the files to settle before reading them.
            _changed = false;
            _changedAt = Time.Elapsed + 0.3;
        }
        if (_changedAt > 0 && Time.Elapsed >= _changedAt)
        {
            _changedAt = 0;
            Log.Message("[Sandbox] content changed: reloading");
            Load();
        }

        if (_runner is null) return;
        int count = _runner.Stages.Count;
        if (Input.KeyDown(Key.Right)) Play(_stage + 1);
        else if (Input.KeyDown(Key.Left)) Play(_stage - 1 + count);
        else if (Input.KeyDown(Key.R)) Play(_stage);
        else
            for (int d = 1; d <= 9; d++)
                if (Input.KeyDown(Key.Digit0 + d) && d <= count) { Play(d - 1); break; }
    }

    private void Play(int stage)
    {
        if (_runner is null || _runner.Stages.Count == 0) return;
        _stage = ((stage % _runner.Stages.Count) + _runner.Stages.Count) % _runner.Stages.Count;
        _runner.PlayStage(_stage);
    }
}
