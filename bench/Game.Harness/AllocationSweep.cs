using System.Numerics;
using Core;
using Core.UI;
using Engine;
using Engine.Physics;
using Engine.UI;

namespace Game.Harness;

/// <summary>What the frames of one stage or screen allocated on the main thread, the physics library's own bytes apart.</summary>
/// <param name="Steady">Frames of steady play (or of a screen left alone): these should allocate nothing.</param>
/// <param name="Events">Frames with a tap, a start, an outcome or a platform callback in them: the player's events.</param>
public sealed record FrameBytes(string Name, FrameTally Steady, FrameTally Events, int Attempts, int Passes,
    IReadOnlyList<string> Samples, IReadOnlyList<string> Errors)
{
    /// <summary>Event bytes per attempt (per screen visit for a screen).</summary>
    public long EventBytesPerAttempt => Attempts > 0 ? Events.Bytes / Attempts : Events.Bytes;

    public override string ToString() =>
        $"{Name}: steady {Steady.Bytes:N0} B over {Steady.Frames} frames ({Steady.AllocatingFrames} allocating, max {Steady.MaxBytes:N0} B); "
        + $"events {Events.Bytes:N0} B over {Events.Frames} frames (max {Events.MaxBytes:N0} B, {EventBytesPerAttempt:N0} B per attempt); "
        + $"library {Steady.LibraryBytes + Events.LibraryBytes:N0} B; {Passes}/{Attempts} passed"
        + (Samples.Count > 0 ? $"; first: {string.Join(", ", Samples)}" : "");
}

/// <summary>
/// Plays every stage of the game by its authored solution and shows every screen reachable without a purchase, counting
/// the managed bytes of each frame: steady frames apart from the frames of the player's events. The allocation test and
/// the "alloc" command of the benchmarks both run it.
/// </summary>
public static class AllocationSweep
{
    /// <summary>Attempts played before counting: pools grow to what the stage needs and the code is compiled.</summary>
    public const int WarmUpAttempts = 2;

    /// <summary>Attempts counted per stage.</summary>
    public const int CountedAttempts = 2;

    /// <summary>Frames counted on each screen, after as many to settle.</summary>
    public const int ScreenFrames = 240;

    /// <summary>Plays <paramref name="stage"/> <paramref name="warmUp"/> times, then <paramref name="counted"/> times
    /// counting the bytes of its frames.</summary>
    /// <param name="types">When given, samples the types allocated in frames expected to be steady.</param>
    public static FrameBytes Stage(GameHarness game, Level stage, int warmUp = WarmUpAttempts, int counted = CountedAttempts,
        AllocationTypes? types = null)
    {
        var play = new StagePlay(game, stage);
        while (play.Attempts <= warmUp)
        {
            play.BeforeFrame();
            game.Host.Step();
        }
        var physics = (PhysicsWorld)game.Scene.Physics!;
        var steady = new FrameTally(physics);
        var events = new FrameTally(physics);
        var samples = new List<string>();
        int passesBefore = play.Passes;
        // A cut lands in one frame and its pieces meet the physics at the next fixed step, which at 60 frames a second
        // against 50 steps may come two frames later: those frames are the cut's.
        var slices = stage.GetComponentsInChildren<Slice>(includeInactive: true);
        int pieces = Pieces(slices), cutFrames = 0;
        while (play.Attempts <= warmUp + counted)
        {
            // A platform callback runs at the start of the frame after it arrives: that frame is an event, as a tap is.
            bool calm = play.BeforeFrame() && game.Scene.MainThread.Count == 0;
            long callbacks = game.Scene.MainThread.RunCount;
            if (types is not null) types.Sampling = calm;
            steady.Begin();
            game.Host.Step();
            steady.End();
            if (types is not null) types.Sampling = false;
            int piecesNow = Pieces(slices);
            if (piecesNow != pieces) cutFrames = 3;
            pieces = piecesNow;
            bool cut = cutFrames > 0;
            if (cut) cutFrames--;
            bool isSteady = calm && !cut && play.StillSteady() && game.Scene.MainThread.RunCount == callbacks;
            if (!isSteady) { events.Take(steady); continue; }
            steady.Add(ballRunning: !stage.IsStarted);
            if (steady.LastBytes != 0 && samples.Count < 6)
                samples.Add($"{steady.LastBytes} B at {game.Now:0.00} s ({(stage.IsStarted ? "taking taps" : "ball running")})");
        }
        // A log filled while counting belongs to the attempts counted.
        var errors = play.Errors.Concat(game.Host.Log.Errors).ToList();
        return new FrameBytes($"stage {stage.ID} {stage.Name}", steady, events, counted, play.Passes - passesBefore, samples, errors);
    }

    private static int Hovered(Button[] buttons)
    {
        int mark = 0;
        for (int i = 0; i < buttons.Length; i++)
            if (buttons[i].Exists() && buttons[i].IsHovered) mark += i + 1;
        return mark;
    }

    private static int Pieces(Slice[] slices)
    {
        int n = 0;
        foreach (var s in slices)
            if (s.FragmentRoot is { } root && root.Exists()) n += root.Transform.ChildCount;
        return n;
    }

    /// <summary>The screens a player reaches from the menu without paying, each with a way to show it.</summary>
    public static IReadOnlyList<(string Name, Action Show)> Screens(GameHarness game) =>
    [
        ("menu", () => game.Ui.ShowScreen<UIMenu>()),
        ("map pages", () => { game.Ui.ShowScreen<UIMenu>(); game.Ui.GetUIScreen<UIMenu>()!.OnMapButtonPressed(); }),
        ("shop", () => { game.Ui.ShowScreen<UIMenu>(); game.Ui.OnShop(); }),
        ("result", () => ShowResult(game)),
        // The dialog and the message box stay up until answered: they come last.
        ("dialog", () => { game.Ui.ShowScreen<UIMenu>(); game.Ui.GetUIScreen<UIDialog>()!.ShowDialogBox("Skip", "Skip this stage?", "Yes", "No", null); }),
        ("message", () => { game.Ui.ShowScreen<UIMenu>(); game.Ui.GetUIScreen<UIMessage>()!.ShowMessageBox("Sorry", "Try again later.", "OK", null); }),
    ];

    /// <summary>Starts the first map and taps its course every third of a second, off any solution, until the in-game
    /// screen shows the map's result (a failure, most likely).</summary>
    /// <exception cref="TimeoutException">No result within two minutes of game time.</exception>
    private static void ShowResult(GameHarness game)
    {
        game.Ui.ShowScreen<UIMenu>();
        game.Ui.OnPlay(0);
        double giveUp = game.Now + 120;
        for (int frame = 0; !game.Ingame.ResultShown; frame++)
        {
            if (game.Now > giveUp) throw new TimeoutException("No result was shown.");
            if (frame % 20 == 0 && game.Map.CurrentLevel is { IsStarted: true }) game.Host.Tap(GameHarness.TapPoint);
            game.Host.Step();
        }
    }

    /// <summary>Shows a screen, lets it settle, then counts <paramref name="frames"/> frames of the pointer moving over
    /// it (every frame) with its list scrolled by the wheel now and then: a frame with a wheel notch is an event.</summary>
    public static FrameBytes Screen(GameHarness game, string name, Action show, int frames = ScreenFrames, AllocationTypes? types = null)
    {
        var physics = (PhysicsWorld)game.Scene.Physics!;
        var steady = new FrameTally(physics);
        var events = new FrameTally(physics);
        var samples = new List<string>();
        show();
        // The pointer coming onto a button or leaving it is the player's doing, as a tap is: the button answers with
        // its motion.
        var buttons = game.Scene.FindObjectsOfType<Button>(includeInactive: true);
        int hover = Hovered(buttons);
        for (int round = 0; round < 2; round++)
        {
            for (int i = 0; i < frames; i++)
            {
                game.Scene.Input.Push(new InputEvent(InputEventKind.PointerMove, new Vector2(200 + i % 600, 1200)));
                bool wheel = i % 90 == 45;
                if (wheel) game.Host.Wheel(i % 180 == 45 ? 3 : -3);
                bool calm = !wheel && game.Scene.MainThread.Count == 0;
                long callbacks = game.Scene.MainThread.RunCount;
                if (types is not null) types.Sampling = calm && round > 0;
                steady.Begin();
                game.Host.Step();
                steady.End();
                if (types is not null) types.Sampling = false;
                int hoverNow = Hovered(buttons);
                if (hoverNow != hover) calm = false;
                hover = hoverNow;
                // The first round settles the screen: its text laid out, its pools grown.
                if (round == 0) continue;
                if (!calm || game.Scene.MainThread.RunCount != callbacks) { events.Take(steady); continue; }
                steady.Add();
                if (steady.LastBytes != 0 && samples.Count < 6) samples.Add($"{steady.LastBytes} B at frame {i}");
            }
        }
        return new FrameBytes($"screen {name}", steady, events, 1, 0, samples, game.Host.Log.Errors.ToList());
    }

    /// <summary>Every stage, then every screen, each reported through <paramref name="report"/> as it is done.</summary>
    public static List<FrameBytes> Run(GameHarness game, Action<FrameBytes>? report = null, Func<Level, bool>? which = null)
    {
        var all = new List<FrameBytes>();
        foreach (var stage in game.Stages.Where(s => which?.Invoke(s) ?? true).OrderBy(s => s.ID))
        {
            game.Host.Log.Clear();
            var r = Stage(game, stage);
            all.Add(r);
            report?.Invoke(r);
        }
        foreach (var (name, show) in Screens(game))
        {
            game.Host.Log.Clear();
            var r = Screen(game, name, show);
            all.Add(r);
            report?.Invoke(r);
        }
        return all;
    }
}
