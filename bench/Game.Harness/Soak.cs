using System.Diagnostics;
using Core;
using Core.UI;
using Engine;

namespace Game.Harness;

/// <summary>
/// A long session of the scripted player, through the menu, the map manager and the screens: stage after stage of the
/// bundled maps, passed by their solutions or failed by taps as fast as possible, with continue, replay, skip,
/// slow-down and a return to the menu now and then, all chosen from a seeded sequence. It reports what a long session
/// wears down: an exception, an error in the log, managed memory that keeps growing, and bodies, colliders, GPU meshes
/// and textures or objects that are not given back.
/// </summary>
public static class Soak
{
    /// <summary>Attempts of the full run.</summary>
    public const int FullAttempts = 500;

    /// <summary>Attempts after which the memory and what the game holds are first taken (at the menu).</summary>
    public const int BaselineAttempts = 50;

    /// <summary>Game seconds anything the player waits for may take before the session counts as stuck.</summary>
    private const double StuckSeconds = 20;

    /// <summary>Gold the player is topped up to, so every paid help is affordable.</summary>
    private const int Purse = 10_000;

    /// <summary>Attempts between two samples of what the game holds, from the baseline on: the points the growth per
    /// attempt is fitted to.</summary>
    public const int SampleEvery = 10;

    /// <summary>Plays <paramref name="attempts"/> stage attempts; <paramref name="progress"/> hears a line now and then.
    /// <paramref name="attach"/> may give the harness a real renderer (and its GPU count) before the game loads.
    /// <paramref name="sampled"/> is called at the menu right after each sample is taken, with the attempts played, while
    /// the heap holds only what the session keeps (a heap dump taken then compares with another sample's).</summary>
    public static SoakReport Run(int attempts, Action<string>? progress = null, int seed = 20, Action<GameHarness>? attach = null,
        Action<int>? sampled = null)
    {
        var report = new SoakReport { Attempts = attempts };
        var clock = Stopwatch.StartNew();
        // Seeded: the sky's cloud pictures and the cuts' directions are drawn at random, from the clock otherwise.
        using var game = new GameHarness(seed);
        attach?.Invoke(game);
        report.RealGpu = game.GpuHeld is not null;
        game.Loaded();
        game.Host.Step(30);
        report.AtMenu = game.Held();
        var session = new Session(game, new Random(seed), report);
        int baselineAt = Math.Min(BaselineAttempts, Math.Max(1, attempts / 3));
        report.BaselineAttempt = baselineAt;
        try
        {
            for (int i = 1; i <= attempts; i++)
            {
                session.Attempt();
                if (i == baselineAt || i == attempts || (i > baselineAt && (i - baselineAt) % SampleEvery == 0))
                {
                    session.BackToMenu();
                    long bytes = FullCollection();
                    var held = game.Held();
                    long resident = ResidentBytes();
                    report.Samples.Add(new SoakReport.Sample(i, bytes, resident, held));
                    if (i == baselineAt) { report.BaselineBytes = bytes; report.AtBaseline = held; }
                    if (i == attempts) { report.FinalBytes = bytes; report.AtEnd = held; }
                    sampled?.Invoke(i);
                    if (i == baselineAt || i == attempts || i % 100 == 0)
                        progress?.Invoke($"after {i} attempts: {bytes / 1024.0:0} KB managed, {resident / 1024.0:0} KB resident, {held}");
                }
                else if (i % 100 == 0) progress?.Invoke($"{i} attempts");
                session.TakeLog();
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            report.Exception = e.ToString();
        }
        session.TakeLog();
        report.GameSeconds = game.Now;
        report.WallSeconds = clock.Elapsed.TotalSeconds;
        return report;
    }

    /// <summary>The process's resident set (VmRSS), or -1 where the system does not say.</summary>
    public static long ResidentBytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), System.Globalization.CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException) { }
        return -1;
    }

    private static long FullCollection()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Aggressive: the heap also gives its free pages back, so the resident figure that follows is of live memory.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        TrimNativeHeap();
        return GC.GetTotalMemory(forceFullCollection: false);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    /// <summary>Hands the native heap's free pages back to the system (glibc), for the same reason.</summary>
    private static void TrimNativeHeap()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>The player's hand: one attempt at a time, then what to do with its outcome.</summary>
    private sealed class Session(GameHarness game, Random random, SoakReport report)
    {
        private UIIngame Ingame => game.Ingame;
        private readonly HashSet<int> _played = [];
        private int _attempts;

        public void Attempt()
        {
            var stage = StageTakingTaps();
            _attempts++;
            _played.Add(stage.ID);
            int roll = random.Next(100);
            Top();
            if (roll < 8)
            {
                report.Skips++;
                Ingame.OnSkipLevelPressed();
                Yes();
                AfterOutcome(stage);
                return;
            }
            if (roll < 16)
            {
                report.SlowDowns++;
                Ingame.OnSlowLevelPressed();
                Yes();
                Until("the slowed stage starts", () => stage.IsStarted);
            }
            // Slowed obstacles move off the solution's timings; fast taps fail most stages.
            if (roll < 60 && roll >= 16) PlaySolution(stage);
            else TapFast(stage);
            Until("the ball's outcome", () => !BallRunning(stage));
            if (stage.IsPass) report.Passes++; else report.Fails++;
            AfterOutcome(stage);
        }

        /// <summary>After an outcome: a failure is continued, replayed or left for the menu; a passed map goes on to
        /// the next by itself, or, now and then, the player goes back to the menu and plays on from there.</summary>
        private void AfterOutcome(Level stage)
        {
            var map = game.Map;
            int place = map.LevelIndex;
            Until("the result or the next stage", () => Ingame.ResultShown || (map.CurrentLevel is { } next && next != stage && next.IsStarted)
                                                     || (map.CurrentLevel == stage && stage.IsStarted));
            if (!Ingame.ResultShown) return;
            int roll = random.Next(100);
            if (Ingame.ResultPassed)
            {
                if (roll < 15) { BackToMenu(); Play(); }
                return;
            }
            if (place > 0 && roll < 45)
            {
                report.Continues++;
                Top();
                Ingame.OnContinueButtonPressed();
                Yes();
            }
            else if (roll < 85)
            {
                report.Replays++;
                Ingame.OnReplayButtonPressed();
            }
            else
            {
                BackToMenu();
                Play();
            }
        }

        public void BackToMenu()
        {
            if (game.Ui.CurrentScreen is UIIngame)
            {
                Ingame.OnBackToMenuButtonPressed();
                Until("the menu", () => game.Ui.CurrentScreen is UIMenu);
            }
            else if (game.Ui.CurrentScreen is not UIMenu) game.Ui.ShowScreen<UIMenu>();
            // Let what was destroyed go and the screens settle.
            game.Host.Step(30);
            report.MenuVisits.Add(new SoakReport.MenuVisit(_attempts, _played.Count, game.Scene.AllObjects().Count()));
        }

        private void Play()
        {
            report.FromMenu++;
            game.Ui.GetUIScreen<UIMenu>()!.OnPlayButtonPressed();
        }

        private Level StageTakingTaps()
        {
            if (game.Ui.CurrentScreen is UIMenu) Play();
            Level? stage = null;
            Until("a stage takes taps", () => (stage = game.Map.CurrentLevel) is { IsStarted: true });
            return stage!;
        }

        private void PlaySolution(Level stage)
        {
            var player = new SolutionPlayer(stage, game.Now);
            double giveUp = game.Now + StuckSeconds;
            while (!player.Done && stage.IsStarted && game.Now < giveUp)
            {
                if (player.TapDue(game.Now)) game.Host.Tap(GameHarness.TapPoint);
                game.Host.Step();
            }
        }

        private void TapFast(Level stage)
        {
            double giveUp = game.Now + StuckSeconds;
            while (stage.IsStarted && game.Now < giveUp)
            {
                game.Host.Tap(GameHarness.TapPoint);
                game.Host.Step(2);
            }
        }

        private void Yes()
        {
            var dialog = game.Ui.GetUIScreen<UIDialog>()!;
            if (!dialog.IsShowed) throw new InvalidOperationException("The paid help's dialog did not show.");
            dialog.OnYesButtonPressed();
            game.Host.Step();
        }

        private void Top()
        {
            if (game.Wallet.Gold < Purse / 2) game.Wallet.UpdateBalance(Purse);
        }

        private static bool BallRunning(Level stage) => stage.Contestor is { } c && c.Exists() && c.IsActivated;

        private void Until(string what, Func<bool> condition)
        {
            if (!game.Host.RunUntil(condition, StuckSeconds))
                throw new TimeoutException($"Stuck: {what} did not come within {StuckSeconds} s of game time "
                                           + $"(screen {game.Ui.CurrentScreen?.GetType().Name}, stage {game.Map.CurrentLevel?.ID}).");
        }

        /// <summary>Moves the log's errors into the report and forgets the rest, so a long session holds no log.</summary>
        public void TakeLog()
        {
            foreach (var error in game.Host.Log.Errors)
                if (report.Errors.Count < 20) report.Errors.Add(error);
                else report.MoreErrors++;
            game.Host.Log.Clear();
        }
    }
}
