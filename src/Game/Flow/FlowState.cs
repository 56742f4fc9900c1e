using Engine;

namespace Core;

/// <summary>Where the game's progression stands; the map manager is in exactly one of these at a time.</summary>
public enum FlowState
{
    /// <summary>The map and level documents are being downloaded (or a failure waits for its "Try Again").</summary>
    Loading,

    /// <summary>Both documents are read; no map is in play.</summary>
    Menu,

    /// <summary>A map has been laid out and the camera placed; its first stage starts after the entry delay.</summary>
    Entering,

    /// <summary>A stage takes taps: its obstacles are being snapped.</summary>
    Playing,

    /// <summary>The last obstacle is snapped and the ball is on its way; its outcome is awaited.</summary>
    Running,

    /// <summary>A stage was passed and camera and ball travel to the next one.</summary>
    Transition,

    /// <summary>The map was passed; its result is shown.</summary>
    Passed,

    /// <summary>A stage failed and ended the map; its result is shown, with the paid help on offer.</summary>
    Failed,
}

/// <summary>What can happen to the flow; the table of <see cref="FlowStates"/> says in which states each may.</summary>
public enum FlowEvent
{
    /// <summary>The documents are (down)loaded: at start, on "Try Again", after a map that did not match the scene.</summary>
    Load,

    /// <summary>Both documents have been read.</summary>
    Loaded,

    /// <summary>A map is laid out (started, replayed, the next one, or laid out anew).</summary>
    Start,

    /// <summary>The entry delay is over and the map's first stage has started.</summary>
    Entered,

    /// <summary>The last obstacle of the stage is snapped and the ball released.</summary>
    Release,

    /// <summary>The stage passed and another follows.</summary>
    StagePassed,

    /// <summary>The map's last stage passed.</summary>
    MapPassed,

    /// <summary>The stage failed.</summary>
    StageFailed,

    /// <summary>Camera and ball have arrived at the next stage, which has started.</summary>
    Arrived,

    /// <summary>Paid: the stage starts again from its current obstacle.</summary>
    Continue,

    /// <summary>Paid: the stage counts as passed (its pass follows at once).</summary>
    Skip,

    /// <summary>Paid: the stage starts again with every obstacle slowed.</summary>
    SlowDown,

    /// <summary>The map is left for the menu.</summary>
    Quit,
}

/// <summary>
/// The flow's one state, the table of what may happen in each state, and the frame routines each state owns: leaving a
/// state (also for itself, a restart) stops every routine started in it, so nothing begun for a state can act once the
/// flow has left it.
/// </summary>
/// <remarks>The table is written out on <see cref="MapManager"/>; an event it does not hold for the current state is
/// refused and logged as an error. Main thread only.</remarks>
public sealed class FlowStates
{
    private static readonly Dictionary<(FlowState, FlowEvent), FlowState> Table = BuildTable();

    private readonly Behaviour _owner;
    private readonly List<Routine> _owned = new();

    public FlowStates(Behaviour owner, FlowState initial = FlowState.Loading)
    {
        _owner = owner;
        State = initial;
    }

    public FlowState State { get; private set; }

    /// <summary>Every (state, event) the table holds, with the state the event leads to.</summary>
    public static IReadOnlyDictionary<(FlowState State, FlowEvent Event), FlowState> Moves => Table;

    /// <summary>Whether <paramref name="e"/> may happen in the current state.</summary>
    public bool Allows(FlowEvent e) => Table.ContainsKey((State, e));

    /// <summary>Whether the player is offered paid help now: while a stage is played, and after a failure.</summary>
    public bool OffersHelp => State is FlowState.Playing or FlowState.Failed;

    /// <summary>Refuses, with an error naming <paramref name="why"/>, an event the current state does not allow; true
    /// when it allows it. Nothing changes either way.</summary>
    public bool Check(FlowEvent e, string why)
    {
        if (Allows(e)) return true;
        _owner.Log.Error($"[MapManager] {why}: {e} cannot happen while {State}; ignored.");
        return false;
    }

    /// <summary>Makes <paramref name="e"/> happen for <paramref name="why"/>: the routines of the state being left are
    /// stopped and the state becomes the one the table names. An event the state does not allow changes nothing and is
    /// logged as an error; the result says whether it happened.</summary>
    public bool Fire(FlowEvent e, string why)
    {
        if (!Check(e, why)) return false;
        var to = Table[(State, e)];
        StopOwned();
        _owner.Log.Debug($"[MapManager] {State} → {to} ({e}): {why}");
        State = to;
        return true;
    }

    /// <summary>Starts <paramref name="routine"/> on the flow's object, owned by the current state.</summary>
    public Routine Start(IEnumerator<Wait> routine)
    {
        _owned.RemoveAll(r => !r.IsRunning);
        var started = _owner.StartRoutine(routine);
        if (started.IsRunning) _owned.Add(started);
        return started;
    }

    // The routine that is stepping right now (its last action made the move) ends by itself when that action returns.
    private void StopOwned()
    {
        foreach (var routine in _owned)
            if (routine.IsRunning && routine != Routine.Running) routine.Stop();
        _owned.Clear();
    }

    private static Dictionary<(FlowState, FlowEvent), FlowState> BuildTable()
    {
        const FlowState loading = FlowState.Loading, menu = FlowState.Menu, entering = FlowState.Entering,
            playing = FlowState.Playing, running = FlowState.Running, transition = FlowState.Transition,
            passed = FlowState.Passed, failed = FlowState.Failed;
        FlowState[] inMap = [entering, playing, running, transition, passed, failed];
        var table = new Dictionary<(FlowState, FlowEvent), FlowState>
        {
            [(loading, FlowEvent.Loaded)] = menu,
            [(entering, FlowEvent.Entered)] = playing,
            [(playing, FlowEvent.Release)] = running,
            [(transition, FlowEvent.Arrived)] = playing,
        };
        foreach (var from in new[] { loading, menu }.Concat(inMap)) table[(from, FlowEvent.Load)] = loading;
        foreach (var from in new[] { menu }.Concat(inMap))
        {
            table[(from, FlowEvent.Start)] = entering;
            table[(from, FlowEvent.Quit)] = menu;
        }
        foreach (var from in new[] { playing, running })
        {
            table[(from, FlowEvent.StagePassed)] = transition;
            table[(from, FlowEvent.MapPassed)] = passed;
            table[(from, FlowEvent.StageFailed)] = failed;
        }
        foreach (var from in new[] { playing, failed })
        {
            table[(from, FlowEvent.Continue)] = playing;
            table[(from, FlowEvent.Skip)] = playing;
            table[(from, FlowEvent.SlowDown)] = playing;
        }
        // The last stage again after a pass: the player is not offered it, the stage trials restart attempts this way.
        table[(passed, FlowEvent.Continue)] = playing;
        table[(passed, FlowEvent.SlowDown)] = playing;
        return table;
    }
}
