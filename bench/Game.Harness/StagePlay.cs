using Core;
using Engine;

namespace Game.Harness;

/// <summary>
/// A player who plays one stage of the game again and again, as the menu's play path starts it: its map is started,
/// stages before it on the map are played by their authored solutions, the stage itself by its own; when the stage's
/// ball has its outcome and the game has settled (a result shown, or the next stage started), the map is started again.
/// Call <see cref="BeforeFrame"/> before every frame: it gives the frame its taps and says whether the frame is one of
/// steady play.
/// </summary>
public sealed class StagePlay
{
    /// <summary>Game seconds the settling after an outcome may take at most before the map is started again.</summary>
    private const double SettleSeconds = 3;

    /// <summary>Frames after a tap before play counts as steady again: the press lands in the next frame and the
    /// release in the one after.</summary>
    private const int TapFrames = 2;

    private readonly GameHarness _game;
    private SolutionPlayer? _player;
    private Level? _playing;
    private int _sinceInput = int.MaxValue / 2;
    private int _sinceStart;
    private bool _released;
    private double? _outcomeAt;
    private double _releasedAt;
    private bool _restart = true;

    public StagePlay(GameHarness game, Level stage)
    {
        _game = game;
        Stage = stage;
        (MapIndex, Place) = game.MapOf(stage);
    }

    public Level Stage { get; }
    public int MapIndex { get; }
    public int Place { get; }

    /// <summary>Attempts at the stage begun so far.</summary>
    public int Attempts { get; private set; }

    /// <summary>Errors the game logged so far.</summary>
    public List<string> Errors { get; } = [];

    /// <summary>Attempts whose ball reached the finish.</summary>
    public int Passes { get; private set; }

    /// <summary>The shortest run of the ball so far, from its release to its outcome, in game seconds.</summary>
    public double ShortestRun { get; private set; } = double.PositiveInfinity;

    /// <summary>When set, the ball's run counts as steady only for this many seconds after its release, so that a
    /// frame that may bring the outcome is never called steady (a benchmark cannot take a frame back once run).</summary>
    public double? SteadyRunSeconds { get; set; }

    /// <summary>
    /// Gives the next frame its input and tells whether it is a frame of steady play: the stage being played and taking
    /// taps or its ball running, with no tap, start or outcome in it (nor the frame after a start). Whether the frame really was steady is known only
    /// after it ran: ask <see cref="StillSteady"/> then.
    /// </summary>
    public bool BeforeFrame()
    {
        _sinceInput++;
        _sinceStart++;
        var map = _game.Map;
        if (_restart)
        {
            _restart = false;
            // The log is taken between attempts, so a long run holds no log and its growth is no frame's garbage.
            Errors.AddRange(_game.Host.Log.Errors);
            _game.Host.Log.Clear();
            _released = false;
            _outcomeAt = null;
            _player = null;
            _playing = null;
            Attempts++;
            _game.Ui.OnPlay(MapIndex);
            _sinceInput = 0;
            return false;
        }

        if (map.CurrentLevel is { IsStarted: true } current)
        {
            if (current != _playing)
            {
                _playing = current;
                _player = new SolutionPlayer(current, _game.Now);
                _sinceStart = 0;
            }
            if (_player!.TapDue(_game.Now))
            {
                _game.Host.Tap(GameHarness.TapPoint);
                _sinceInput = 0;
                return false;
            }
        }

        if (!_released && _playing == Stage && !Stage.IsStarted && Ball(Stage) is { IsActivated: true })
        {
            _released = true;
            _releasedAt = _game.Now;
        }
        if (_released && _outcomeAt is null && Ball(Stage) is not { IsActivated: true })
        {
            _outcomeAt = _game.Now;
            ShortestRun = Math.Min(ShortestRun, _game.Now - _releasedAt);
            if (Stage.IsPass) Passes++;
        }
        if (_outcomeAt is { } at)
        {
            var next = map.CurrentLevel;
            bool settled = _game.Ingame.ResultShown || (next is not null && next != Stage && next.IsStarted)
                           || _game.Now - at > SettleSeconds;
            if (settled) _restart = true;
            return false;
        }
        bool running = _released && !(_game.Now - _releasedAt >= SteadyRunSeconds);
        // The first frame of a started stage is the start's: the in-game screen puts up skip and slow-down in it.
        return _sinceInput > TapFrames && _sinceStart > 0 && map.CurrentLevel == Stage && (Stage.IsStarted || running);
    }

    /// <summary>After a frame <see cref="BeforeFrame"/> called steady: whether it stayed so (no outcome came in it).</summary>
    public bool StillSteady() => _game.Map.CurrentLevel == Stage && (Stage.IsStarted || Ball(Stage) is { IsActivated: true });

    private static Contestor? Ball(Level stage) => stage.Contestor is { } c && c.Exists() ? c : null;
}
