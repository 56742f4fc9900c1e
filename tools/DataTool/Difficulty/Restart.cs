namespace DataTool.Difficulty;

/// <summary>How an attempt of <see cref="StageTrials"/> begins after the one before it, as a player can begin it.</summary>
public enum Restart
{
    /// <summary>The map starts anew from the result (Replay).</summary>
    Replay,

    /// <summary>The map is left for the menu and started from there.</summary>
    MapStart,

    /// <summary>The failed (or passed) stage starts again from the result, the map kept (Continue).</summary>
    Continue,

    /// <summary>The slow-down, paid at the result: the stage starts again slowed.</summary>
    Slowed,
}
