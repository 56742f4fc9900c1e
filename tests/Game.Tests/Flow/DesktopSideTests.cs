using System.Collections.Concurrent;
using System.Text.Json;
using Core;
using Core.Desktop;
using Engine;
using Engine.Content;
using Engine.Hosting;
using Engine.Services;
using Engine.UI;
using Game.Tests.LevelPlay;
using Xunit;

namespace Game.Tests.Flow;

/// <summary>The desktop's advertising and analytics side, called through the bridge as the game manager calls it.</summary>
public sealed class DesktopSideTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("desktop-side-").FullName;
    private readonly PlatformBridge _bridge = new();
    private readonly DesktopAdOverlay _overlay;
    /// <summary>
    /// Null until Install runs; the settings test never installs a side, which is why Dispose
    /// allows for null.
    /// </summary>
    private DesktopPlatformSide? _side;

    public DesktopSideTests()
    {
        var loader = new ContentLoader(StageScene.ContentFolder());
        ContentTypes.Register(typeof(MapManager).Assembly);
        _overlay = loader.LoadScene("prefabs/desktop_ads.json", _host.Scene)[0].GetComponent<DesktopAdOverlay>()!;
        _host.Step();
    }

    /// <summary>
    /// The side goes first, while the scene it was installed in and the folder its analytics go to
    /// still exist; the folder is deleted last.
    /// </summary>
    public void Dispose()
    {
        _side?.Dispose();
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>Every callback the side makes, with the thread it came on.</summary>
    private sealed class Recorder() : PlatformProxy("test.IAll")
    {
        /// <summary>
        /// Filled on the side's thread and read on the test's, hence a concurrent queue; it also
        /// keeps the calls in order of arrival.
        /// </summary>
        public ConcurrentQueue<(string Call, int Thread)> Calls { get; } = new();
#pragma warning disable IDE1006 // named as the Java interfaces name their methods
        public void onClose() => Calls.Enqueue(("onClose", Environment.CurrentManagedThreadId));
        /// <summary>
        /// The flag is formatted into the text, so expected values are spelled with C#'s "True" and
        /// "False".
        /// </summary>
        public void onVideoCompleted(bool end) => Calls.Enqueue(($"onVideoCompleted {end}", Environment.CurrentManagedThreadId));
        public void onReceiveAd() => Calls.Enqueue(("onReceiveAd", Environment.CurrentManagedThreadId));
        public void onFailedToReceiveAd(bool retry) => Calls.Enqueue(($"onFailedToReceiveAd {retry}", Environment.CurrentManagedThreadId));
#pragma warning restore IDE1006
    }

    /// <summary>
    /// Sets _side and returns the class that takes the ad calls; analytics events go to a different
    /// class, which tests fetch from the bridge themselves. Without a path, the events land in this
    /// test's temporary folder.
    /// </summary>
    private NamedClass Install(DesktopAdSettings settings, string? analytics = null)
    {
        _side = DesktopPlatformSide.Install(_host.Scene, _bridge, _overlay, settings, analytics ?? Path.Combine(_folder, "analytics.jsonl"));
        return _bridge.GetClass(GameManager.FACADE_CLASS);
    }

    /// <summary>
    /// Waits up to five seconds for the side's thread to run dry, then checks that each callback
    /// came on that thread. An empty result passes the thread check, so this also serves to show
    /// that nothing was reported.
    /// </summary>
    private string[] Calls(Recorder r)
    {
        Assert.True(_side!.Thread.Drain(TimeSpan.FromSeconds(5)));
        Assert.All(r.Calls, c => Assert.Equal(_side.Thread.ThreadId, c.Thread));
        return r.Calls.Select(c => c.Call).ToArray();
    }

    private string Text(string path) => _overlay.Transform.Find(path)!.GameObject.GetComponent<TextLabel>()!.Text;
    /// <summary>
    /// Looks at the whole parent chain, so a child of a hidden panel counts as inactive even if its
    /// own flag is on.
    /// </summary>
    private bool Active(string path) => _overlay.Transform.Find(path)!.GameObject.ActiveInHierarchy;

    [Fact]
    public void An_interstitial_counts_down_then_offers_close_and_reports_its_close_once_from_the_sides_thread()
    {
        var facade = Install(new DesktopAdSettings());
        var r = new Recorder();

        facade.CallStatic("showInterstitial", _side!.Activity, r);
        _host.Step();

        Assert.True(_overlay.InterstitialShown);
        Assert.Equal("Advertisement", Text("Interstitial/Title"));
        Assert.Equal("3", Text("Interstitial/Countdown"));
        Assert.False(Active("Interstitial/Close"));
        // The default length is 3 s and the countdown rounds up: after 2.5 s the half second left
        // reads "1", and 0.6 s more makes 3.1 s, past the end, so the close button appears.
        _host.StepSeconds(2.5);
        Assert.Equal("1", Text("Interstitial/Countdown"));
        _host.StepSeconds(0.6);
        Assert.True(Active("Interstitial/Close"));
        Assert.Empty(Calls(r));

        _overlay.Transform.Find("Interstitial/Close")!.GameObject.GetComponent<Button>()!.Click();
        // A second close, after the button's click has already hidden the ad, must not add another
        // onClose.
        _overlay.CloseInterstitial();

        Assert.False(_overlay.InterstitialShown);
        Assert.Equal(["onClose"], Calls(r));
    }

    [Fact]
    public void With_interstitials_off_the_close_is_reported_at_once_and_nothing_shows()
    {
        var facade = Install(new DesktopAdSettings { InterstitialsEnabled = false });
        var r = new Recorder();

        facade.CallStatic("showInterstitial", _side!.Activity, r);
        _host.Step();

        Assert.False(_overlay.InterstitialShown);
        Assert.Equal(["onClose"], Calls(r));
    }

    /// <summary>
    /// The default video lasts 5 s, so 6 s runs past its end, while 2.1 s leaves it unfinished and
    /// the test closes it early.
    /// </summary>
    [Theory]
    [InlineData(6.0, false, new[] { "onReceiveAd", "onVideoCompleted True" })]
    [InlineData(2.1, true, new[] { "onReceiveAd", "onVideoCompleted False" })]
    public void A_rewarded_video_is_received_fills_its_bar_and_reports_whether_it_was_watched_to_the_end(double watch, bool close, string[] expected)
    {
        var facade = Install(new DesktopAdSettings());
        var completed = new Recorder();
        var listener = new Recorder();
        // Two recorders, because completion is reported to the listener registered here and
        // receipt to the one passed with the show call; the final check joins them in that order,
        // listener first.
        facade.CallStatic("initialVideoReward", _side!.Activity, completed);

        facade.CallStatic("showVideoReward", _side.Activity, listener);
        _host.Step();
        Assert.True(_overlay.RewardedShown);
        _host.StepSeconds(watch);
        if (close)
        {
            // 2.1 s of 5 s fills about 0.42 of the bar, and the 2.9 s left is shown rounded up as
            // "3 s".
            Assert.InRange(_overlay.Transform.Find("Rewarded/Bar/Fill")!.GameObject.GetComponent<Image>()!.FillAmount, 0.35f, 0.45f);
            Assert.Equal("3 s", Text("Rewarded/Time"));
            _overlay.CloseRewardedEarly();
        }

        Assert.False(_overlay.RewardedShown);
        Assert.Equal(expected, Calls(listener).Concat(Calls(completed)));
    }

    [Theory]
    [InlineData(VideoAvailability.None, "onFailedToReceiveAd False")]
    [InlineData(VideoAvailability.NoneWithRetry, "onFailedToReceiveAd True")]
    public void Without_a_video_the_failure_says_whether_to_retry_and_nothing_shows(VideoAvailability availability, string expected)
    {
        var facade = Install(new DesktopAdSettings { RewardedVideo = availability });
        var listener = new Recorder();

        facade.CallStatic("showVideoReward", _side!.Activity, listener);
        _host.Step();

        Assert.False(_overlay.RewardedShown);
        Assert.Equal([expected], Calls(listener));
        // Both theory cases start the cycle from the same answer, so the expected sequence holds
        // whichever availability was installed.
        _side.RewardedVideo = VideoAvailability.Available;  // the sandbox's key steps through the three answers
        Assert.Equal([VideoAvailability.NoneWithRetry, VideoAvailability.None, VideoAvailability.Available],
            Enumerable.Range(0, 3).Select(_ => _side.CycleRewardedVideo()));
    }

    [Fact]
    public void Analytics_events_are_appended_as_json_lines_and_an_unwritable_file_is_reported_once()
    {
        Install(new DesktopAdSettings());
        var log = _bridge.GetClass(GameManager.MAIN_ACTIVITY_CLASS);

        log.CallStatic("logEvent", "Level1", "1");
        log.CallStatic("logEvent", "Level12", "12");
        // The analytics writer has a drain of its own; the file is read only once it has caught
        // up.
        Assert.True(_side!.Analytics.Drain(TimeSpan.FromSeconds(5)));

        var lines = File.ReadAllLines(_side.Analytics.Path).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(["Level1", "Level12"], lines.Select(l => l.GetProperty("title").GetString()));
        Assert.Equal(["1", "12"], lines.Select(l => l.GetProperty("level").GetString()));

        var blocked = Path.Combine(_folder, "a-file");
        File.WriteAllText(blocked, "");                    // a folder that is a file cannot be written into
        var broken = new DesktopAnalytics(Path.Combine(blocked, "analytics.jsonl"), _side.Thread, _host.Scene.Log);
        broken.LogEvent("Level1", "1");
        broken.LogEvent("Level2", "2");
        Assert.True(_side.Thread.Drain(TimeSpan.FromSeconds(5)));
        Assert.Single(_host.Log.Warnings, w => w.StartsWith("[DesktopAnalytics]", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("a pipe nothing reads")]
    [InlineData("a pipe with a reader")]
    [InlineData("a folder")]
    public void Analytics_refuse_anything_but_a_regular_file_and_never_hold_up_a_callback(string what)
    {
        // The skip covers the folder case too, as all three cases share this body.
        Assert.SkipUnless(OperatingSystem.IsLinux(), "named pipes are a Unix matter");
        var path = Path.Combine(_folder, "analytics.jsonl");
        FileStream? reader = null;
        if (what == "a folder") Directory.CreateDirectory(path);
        else
        {
            using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path])) mkfifo.WaitForExit();
            // A reader opened without waiting for a writer, as a tail -f of the file would be.
            if (what == "a pipe with a reader")
                reader = new FileStream(new Microsoft.Win32.SafeHandles.SafeFileHandle(OpenNonBlocking(path), true), FileAccess.Read);
        }
        // Keeps the reader open until the test ends, so the pipe has one throughout; using accepts
        // the null of the other two cases.
        using var _ = reader;
        var facade = Install(new DesktopAdSettings { InterstitialsEnabled = false }, path);
        var r = new Recorder();

        // Events are logged on both sides of the ad call: opening a pipe for writing normally
        // blocks until a reader appears, and a side held up that way would never deliver onClose.
        _bridge.GetClass(GameManager.MAIN_ACTIVITY_CLASS).CallStatic("logEvent", "Level1", "1");
        facade.CallStatic("showInterstitial", _side!.Activity, r);
        _bridge.GetClass(GameManager.MAIN_ACTIVITY_CLASS).CallStatic("logEvent", "Level2", "2");

        Assert.Equal(["onClose"], Calls(r));
        Assert.True(_side.Analytics.Drain(TimeSpan.FromSeconds(5)), $"{what}: the writer is blocked");
        // Two events were logged, yet one warning is expected.
        Assert.Single(_host.Log.Warnings, w => w.StartsWith("[DesktopAnalytics]", StringComparison.Ordinal) && w.Contains("not a regular file"));
    }

    /// <summary>
    /// Returns a raw descriptor; the SafeFileHandle made from it owns it, so disposing the stream
    /// closes it.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "open")]
    private static extern int OpenNonBlocking(string path, int flags = 0x800);

    /// <summary>
    /// The rows are blank values, which give the defaults silently; valid values, taken as they
    /// are; and unusable ones, a negative length among them, which fall back to the defaults with
    /// one warning each, four in all.
    /// </summary>
    [Theory]
    [InlineData("", "", "", "", 3f, 5f, true, VideoAvailability.Available, 0)]
    [InlineData("0.5", "2", "off", "none-retry", 0.5f, 2f, false, VideoAvailability.NoneWithRetry, 0)]
    [InlineData("soon", "-1", "maybe", "never", 3f, 5f, true, VideoAvailability.Available, 4)]
    public void The_build_settings_are_read_with_their_defaults(string inter, string rewarded, string on, string video,
        float interSeconds, float rewardedSeconds, bool enabled, VideoAvailability availability, int warnings)
    {
        var values = new Dictionary<string, string>
        {
            ["InterstitialSeconds"] = inter, ["RewardedSeconds"] = rewarded, ["Interstitials"] = on, ["RewardedVideo"] = video,
        };
        // The lookup throws for a name missing from the dictionary, so the test also fails if Read
        // asks for any setting beyond these four.
        var s = DesktopAdSettings.Read(n => values[n], _host.Scene.Log);

        Assert.Equal((interSeconds, rewardedSeconds, enabled, availability), (s.InterstitialSeconds, s.RewardedSeconds, s.InterstitialsEnabled, s.RewardedVideo));
        Assert.Equal(warnings, _host.Log.Warnings.Count());
    }
}
