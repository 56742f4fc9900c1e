using System.Globalization;
using System.Numerics;
using System.Text;
using Core.Utility;
using Engine;

namespace Core;

public partial class MapManager
{
    /// <summary>
    /// Starts map <paramref name="mapIndex"/> (past the last map it starts again from the first): after a reachability
    /// check its stages are laid out and the first one starts 0.25 s later; an analytics event names the requested
    /// index + 1. Without network, or when the documents do not match the scene, a message box says so and nothing of
    /// the previous map or of the saved state is touched.
    /// </summary>
    public void StartMap(int mapIndex)
    {
        string why = $"map {mapIndex} is started";
        if (!Flow.Check(FlowEvent.Start, why)) return;
        Networking.OnCheckInternetConnection(reachable =>
        {
            if (!reachable)
            {
                Retry(NO_NETWORK_TEXT, () => StartMap(mapIndex));
                return;
            }
            if (m_mapData is not { Length: > 0 } || m_levelData is null)
            {
                Log.Error($"[MapManager] StartMap({mapIndex}): the documents have not been read yet.");
                return;
            }
            if (!CheckMap(WrapIndex(mapIndex)))
            {
                Retry(LEVEL_BROKEN_TEXT, LoadMapData);
                return;
            }
            if (!Flow.Fire(FlowEvent.Start, why)) return;
            InitializeMap(mapIndex);
            TransitionToLevel(m_levelList[m_levelIndex]);
            string number = (mapIndex + 1).ToString(CultureInfo.InvariantCulture);
            Wiring.Find<GameManager>(this, "the analytics event of a map start")?.LogEvent("Level" + number, number);
        });
    }

    private int WrapIndex(int mapIndex)
    {
        int n = m_mapData!.Length;
        return mapIndex >= n || mapIndex < 0 ? ((mapIndex % n) + n) % n : mapIndex;
    }

    /// <summary>Whether every stage of the map has a stage object and a level entry; each that lacks one is logged.</summary>
    private bool CheckMap(int index)
    {
        var map = m_mapData![index];
        bool ok = map.levels.Length > 0;
        if (!ok) Log.Error($"[MapManager] StartMap: map {index} (\"{map.name}\") lists no stages.");
        foreach (int id in map.levels)
        {
            if (GetLevelPref(id) is null)
            {
                Log.Error($"[MapManager] StartMap: map {index} (\"{map.name}\") lists stage {id}, which the scene has no stage object for.");
                ok = false;
            }
            if (GetLevelData(id) is null)
            {
                Log.Error($"[MapManager] StartMap: map {index} (\"{map.name}\") lists stage {id}, which has no entry in the level data.");
                ok = false;
            }
        }
        return ok;
    }

    /// <summary>Lays the map's stages out in a row, each tuned from the level data, and saves the player level.</summary>
    public void InitializeMap(int mapIndex)
    {
        mapIndex = WrapIndex(mapIndex);
        ClearMap();
        m_watch.Clear();
        m_currentLevel = null;
        m_levelIndex = 0;
        m_levelList = new List<Level>();
        m_currentMapIndex = mapIndex;
        var map = m_mapData![mapIndex];
        if (m_background.Exists()) m_background.Position = new Vector3(0, map.backgroundHeight, 0.5f);
        UpdatePlayerLevelData(mapIndex);

        var position = Vector3.Zero;
        int total = 0;
        for (int k = 0; k < map.levels.Length; k++)
        {
            var stage = GetLevelPref(map.levels[k])!;
            var data = GetLevelData(map.levels[k])!;
            stage.ResetLevel();
            stage.InitializeLevel(data.id, data.leftHeight, data.rightHeight, data.playerSpeed, data.obstaclesSpeed, k == map.levels.Length - 1);
            stage.OnLevelCompleteCallback += ProcessMap;
            stage.Transform.Position = position;
            m_levelList.Add(stage);
            stage.GameObject.SetActive(true);
            total += stage.Obstacles.Length;
            position += new Vector3(MAP_OFFSET.X, MAP_OFFSET.Y + stage.Offset.Y, MAP_OFFSET.Z);
        }
        if (Screens("the title and progress bar of a map") is { } screens)
        {
            screens.OnSetLevelName(map.name);
            screens.OnSetLevelProgress(total);
        }
    }

    /// <summary>Resets and hides every stage of the scene.</summary>
    public void ClearMap()
    {
        foreach (var stage in m_levelPrefs)
        {
            if (!stage.Exists()) continue;
            stage.ResetLevel();
            stage.GameObject.SetActive(false);
        }
    }

    /// <summary>Moves on to <paramref name="level"/>: from a stage being played, camera and ball travel there in a
    /// second and the stage starts when the ball arrives; the first stage of a map starts 0.25 s after the camera is
    /// placed on it. The travel belongs to the state the flow is in (entering, or transition): leaving it stops it.</summary>
    public void TransitionToLevel(Level level)
    {
        Screens("the debug text")?.Debug(DebugText(level.ID));
        var camera = m_camera.Exists() ? m_camera.Transform : null;
        if (m_currentLevel.Exists())
        {
            var from = m_currentLevel;
            Transition.Move(from, level, camera, () =>
            {
                if (!Flow.Fire(FlowEvent.Arrived, $"{level.Name} is reached")) return;
                from.HideContestor();
                m_currentLevel = level;
                StartStage(level);
            });
        }
        else
        {
            Transition.Enter(level, camera, () =>
            {
                if (!Flow.Fire(FlowEvent.Entered, $"{level.Name} starts the map")) return;
                m_currentLevel = level;
                StartStage(level);
            });
        }
    }

    /// <summary>The resolved values of stage <paramref name="id"/> as the debug screen shows them.</summary>
    public string DebugText(int id)
    {
        var data = GetLevelData(id);
        if (data is null) return $"id = {id},\n(no level data)";
        var c = CultureInfo.InvariantCulture;
        var text = new StringBuilder()
            .Append(c, $"id = {data.id},\n")
            .Append(c, $"leftHeight = {data.leftHeight},\n")
            .Append(c, $"rightHeight = {data.rightHeight},\n")
            .Append(c, $"playerSpeed = {data.playerSpeed},\n")
            .Append("obstaclesSpeed = [\n");
        foreach (float speed in data.obstaclesSpeed) text.Append(c, $"\t{speed}\n");
        return text.Append(']').ToString();
    }

    /// <summary>One counted tap: it goes to the stage being played, and only while one is (taps in any other state
    /// are dropped). The tap that snaps the last obstacle releases the ball: the flow runs on to its outcome.</summary>
    public void ProcessLevel()
    {
        if (Flow.State != FlowState.Playing || !m_currentLevel.Exists()) return;
        var stage = m_currentLevel;
        bool wasStarted = stage.IsStarted;
        stage.Process();
        // The outcome may have come within the tap; then the flow has moved on already.
        if (!wasStarted || stage.IsStarted || Flow.State != FlowState.Playing || m_currentLevel != stage) return;
        if (!Flow.Fire(FlowEvent.Release, $"the last obstacle of {stage.Name} is snapped")) return;
        m_watch.Released(stage, Time.Elapsed);
        Flow.Start(WatchRelease());
    }

    /// <summary>The running state's watch on the released ball: a stuck attempt ends as failed.</summary>
    private IEnumerator<Engine.Wait> WatchRelease()
    {
        while (true)
        {
            yield return Engine.Wait.NextFrame;
            if (!m_watch.Check(Time.Elapsed, out var stage)) continue;
            Log.Warning($"[MapManager] {stage.Name}: no outcome {AttemptWatch.NoOutcomeSeconds} s after the ball was released, "
                        + $"and it has stood still for {AttemptWatch.StillSeconds} s: the attempt ends as failed.");
            stage.EndLevel(false);
            yield break;
        }
    }

    /// <summary>An attempt at a stage has ended: a failure ends the map, a pass moves on to the next stage or, after the
    /// last, ends the map as passed. Outcomes of any other stage than the one being played, and outcomes that arrive
    /// when none is awaited (during a transition), are ignored.</summary>
    public void ProcessMap(Level level)
    {
        if (level != m_currentLevel)
        {
            Log.Message($"[MapManager] ProcessMap: {level.Name} is not being played; its outcome is ignored.");
            return;
        }
        if (!level.IsPass) EndMap(false, m_levelIndex);
        else if (m_levelIndex + 1 >= m_levelList.Count) EndMap(true, -1);
        else
        {
            if (!Flow.Fire(FlowEvent.StagePassed, $"{level.Name} is passed")) return;
            m_watch.Clear();
            m_levelIndex++;
            TransitionToLevel(m_levelList[m_levelIndex]);
        }
    }

    /// <summary>Ends the map with its result; <paramref name="levelIndex"/> is -1 for a pass and the failed stage's place
    /// otherwise. A pass raises the highest level. The stages stay laid out.</summary>
    public void EndMap(bool isPass, int levelIndex)
    {
        if (!Flow.Fire(isPass ? FlowEvent.MapPassed : FlowEvent.StageFailed, isPass ? "the map is passed" : $"stage {levelIndex} failed"))
            return;
        m_watch.Clear();
        m_currentLevel = null;
        Wiring.Find<GameManager>(this, "showing a map's result")?.EndGame(isPass, levelIndex);
        if (isPass) UpdateHighestLevelData(Math.Max(HighestLevel, m_currentMapIndex + 1));
    }

    /// <summary>Leaves the map: every stage reset and hidden.</summary>
    public void QuitMap()
    {
        if (!Flow.Fire(FlowEvent.Quit, "the map is left")) return;
        ClearMap();
        m_currentLevel = null;
        m_watch.Clear();
    }

    private void StartStage(Level stage)
    {
        m_watch.Clear();
        stage.StartLevel();
    }
}
