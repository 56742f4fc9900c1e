/*
 * Checks what the game manager does on replay, at the end of a game and on leaving, and how calls
 * from the platform reach the game. The flow tests build a FlowScene, await Loaded, and then press
 * the screens' handlers or call the manager directly. Where an answer comes back through the
 * platform, they call Deliver and step some frames before looking at the result. The last two
 * tests need no maps and use a bare HeadlessHost, one to follow callbacks across threads and one
 * to add two managers to the same scene.
 */
using Core;
using Core.Desktop;
using Core.UI;
using Core.Utility;
using Engine;
using Engine.Hosting;
using Engine.Services;
using Game.Tests.GameData;
using Game.Tests.LevelPlay;
using Xunit;

namespace Game.Tests.Flow;

/// <summary>The game manager's flow calls, its bridge to the platform's side, and the proxies' hand-over to the main
/// thread.</summary>
public sealed class GameManagerTests
{
    [Fact]
    public async Task Replay_starts_the_map_saved_plain_whatever_the_encrypted_copy_holds()
    {
        // Five maps, so that the saved index 3 used below is a real map.
        using var flow = new FlowScene(FlowDocuments.Maps([1], [1], [1], [1], [1]), FlowDocuments.Levels([1]), [new(1)]);
        await flow.Loaded();
        flow.StartMap(0);
        flow.Play(flow.Map.LevelList[0], pass: false);
        // Only the plain value is changed, after map 0 was played. Replay landing on map 3
        // therefore shows which of the two copies it reads.
        flow.Prefs.SetInt(SystemData.PLAYER_LEVEL, 3);

        flow.Game.ReplayGame();

        Assert.Equal(3, flow.Map.CurrentMapIndex);
    }

    /// <summary>
    /// A failure passes a stage index and offers to continue; a pass gives -1 and does not.
    /// </summary>
    [Theory]
    [InlineData(false, 2, UIIngame.FAIL_TEXT, true)]
    [InlineData(true, -1, UIIngame.PASS_TEXT, false)]
    public async Task EndGame_shows_the_result(bool isPass, int levelIndex, string text, bool continueShown)
    {
        using var flow = new FlowScene(FlowDocuments.Maps([1]), FlowDocuments.Levels([1]), [new(1)]);
        await flow.Loaded();
        // The in-game screen has to be showing first, because the continue button is checked
        // together with its parents' active state.
        flow.Ui.ShowScreen<UIIngame>();

        flow.Game.EndGame(isPass, levelIndex);

        Assert.Equal(text, flow.Ingame.Get<Engine.UI.TextLabel>("m_notification").Text);
        Assert.Equal(continueShown, flow.Ingame.Get<Engine.UI.Button>("m_continueButton").GameObject.ActiveInHierarchy);
    }

    [Fact]
    public async Task Replay_waits_for_the_interstitial_to_be_closed_and_runs_once_per_close()
    {
        using var flow = new FlowScene(FlowDocuments.Maps([1]), FlowDocuments.Levels([1]), [new(1)],
            new DesktopAdSettings { InterstitialSeconds = 0.5f });
        await flow.Loaded();
        var overlay = flow.Host.Scene.FindObjectOfType<DesktopAdOverlay>()!;
        flow.StartMap(0);
        flow.Play(flow.Map.LevelList[0], pass: false);

        flow.Ingame.OnReplayButtonPressed();
        flow.Host.Step();
        Assert.True(overlay.InterstitialShown);
        // Ten times the interstitial's 0.5 seconds, so it would be gone by now if it closed by
        // itself.
        flow.Host.StepSeconds(5);
        Assert.True(overlay.InterstitialShown);           // it waits for the player
        Assert.True(flow.Ingame.Get<Engine.GameObject>("m_failedPanel").ActiveSelf);

        // Closed twice on purpose: the single onSuccess line checked at the end proves that the
        // second close did not run the replay again.
        overlay.CloseInterstitial();
        overlay.CloseInterstitial();
        flow.Deliver();
        flow.Host.Step(3);
        Assert.False(flow.Ingame.Get<Engine.GameObject>("m_failedPanel").ActiveSelf);
        flow.Host.Until("the map starts again", () => flow.Map.IsGameStart, 1);
        Assert.Single(flow.Host.Log.DebugLines, m => m == "ENTER callback onSuccess");
    }

    [Fact]
    public async Task Leaving_ends_on_the_screen_the_level_was_started_from_and_cancels_a_pending_next_map()
    {
        using var flow = new FlowScene(FlowDocuments.Maps([1], [1]), FlowDocuments.Levels([1]), [new(1)]);
        await flow.Loaded();
        // Started with the menu's own button, so leaving has to end on the menu.
        flow.Ui.GetUIScreen<UIMenu>()!.OnPlayButtonPressed();
        flow.Host.Until("the stage starts", () => flow.Map.IsGameStart, 1);
        flow.Play(flow.Map.LevelList[0], pass: true);     // the next map is due two seconds later

        flow.Ingame.OnBackToMenuButtonPressed();
        flow.Deliver();
        flow.Host.Step(3);
        Assert.IsType<UIMenu>(flow.Ui.CurrentScreen);
        // Outlasts the two seconds after which the next map was due; if it were still pending, it
        // would start now and replace the menu.
        flow.Host.StepSeconds(3);
        Assert.IsType<UIMenu>(flow.Ui.CurrentScreen);
        Assert.False(flow.Map.LevelList[0].GameObject.ActiveSelf);

        // Set by hand to stand for a start from the map screen, so the same back button must now
        // lead there.
        flow.Ui.IsFromMenu = false;
        flow.Ui.OnPlay(1);
        flow.Ingame.OnBackToMenuButtonPressed();
        flow.Deliver();
        flow.Host.Step(3);
        Assert.IsType<UIMapV2>(flow.Ui.CurrentScreen);     // the map screen the level was started from
    }

    [Fact]
    public void Callbacks_from_several_threads_run_on_the_main_thread_on_the_next_frame_in_arrival_order()
    {
        using var host = new HeadlessHost();
        var queue = host.Scene.MainThread;
        // The test's own thread steps the host, so it counts as the main thread here.
        int mainThread = Environment.CurrentManagedThreadId;
        var ran = new List<(string What, int Thread, long Frame)>();
        // Notes the thread and frame at the moment a callback runs, not when it was invoked. The
        // list has no lock, which holds only as long as callbacks run on the main thread.
        void Record(string what) => ran.Add((what, Environment.CurrentManagedThreadId, host.Scene.Time.FrameCount));
        var arrived = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var proxies = new PlatformProxy[]
        {
            new AndroidPluginCallback(() => Record("close"), queue, host.Scene.Log),
            new VideoRewardCompletedCallback(end => Record($"completed {end}"), queue, host.Scene.Log),
            new VideoRewardLoadedListener(() => Record("received"), retry => Record($"failed {retry}"), queue, host.Scene.Log),
        };
        (PlatformProxy Proxy, string Method, object?[] Args, string Name)[] calls =
        [
            (proxies[0], "onClose", [], "close"),
            (proxies[1], "onVideoCompleted", [true], "completed True"),
            (proxies[2], "onReceiveAd", [], "received"),
            (proxies[2], "onFailedToReceiveAd", [false], "failed False"),
        ];
        host.Step();
        // Read before the threads start, as the base for expecting the callbacks exactly one frame
        // later.
        long frame = host.Scene.Time.FrameCount;

        var gate = new object();
        // Eight threads share four calls, so each call is made twice: threads 1 and 5 both take
        // "completed True", hence the count of 2 at the end.
        var threads = Enumerable.Range(0, 8).Select(i => new Thread(() =>
        {
            var c = calls[i % calls.Length];
            lock (gate)                                    // one call at a time, so the arrival order is known
            {
                // The call and its note stay under one lock; otherwise another thread could slip
                // in between and the noted order would differ from the queue's.
                c.Proxy.Invoke(c.Method, c.Args);
                arrived.Enqueue(c.Name);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // The threads have finished but no frame has run, so nothing may have been called yet.
        Assert.Empty(ran);

        host.Step();

        Assert.Equal(arrived, ran.Select(r => r.What));
        Assert.All(ran, r => Assert.Equal(mainThread, r.Thread));
        Assert.All(ran, r => Assert.Equal(frame + 1, r.Frame));
        Assert.Equal(2, host.Log.DebugLines.Count(m => m == "onVideoCompleted callback True"));
    }

    [Fact]
    public void A_second_game_manager_removes_itself()
    {
        using var host = new HeadlessHost();
        var bridge = new PlatformBridge();
        // The classes and the activity field that the manager names in its constants are
        // registered before either manager is added.
        bridge.Register(GameManager.FACADE_CLASS);
        bridge.Register(GameManager.PLAYER_CLASS).SetStatic(GameManager.CURRENT_ACTIVITY_FIELD, null);
        bridge.Register(GameManager.MAIN_ACTIVITY_CLASS);
        host.Scene.Services.Set(bridge);
        var first = host.Scene.CreateObject("A").AddComponent<GameManager>();
        var second = host.Scene.CreateObject("B").AddComponent<GameManager>();
        // The second manager's removal is checked after a frame has run; the first stays the
        // instance.
        host.Step();
        Assert.Same(first, GameManager.Instance);
        Assert.False(second.Exists());
    }
}
