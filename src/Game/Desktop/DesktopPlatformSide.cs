using Core.Utility;
using Engine;
using Engine.Services;

namespace Core.Desktop;

/// <summary>
/// The desktop's stand-in for the phone's advertising and analytics side, registered with the platform bridge under the
/// class names the game calls: the facade <see cref="GameManager.FACADE_CLASS"/>, the engine player's
/// <see cref="GameManager.CURRENT_ACTIVITY_FIELD"/>, and the main activity's <c>logEvent</c>.
/// </summary>
/// <remarks>
/// Interstitials and rewarded videos show in the window (<see cref="DesktopAdOverlay"/>); every callback into the game
/// is made from the side's own thread, as the phone's side may, and the game's proxies hand it to the main thread. With
/// interstitials off, the close is reported at once. <see cref="RewardedVideo"/> can be changed while the game runs
/// (the stage sandbox has a key for it), so the shop's error dialogs can be seen.
/// </remarks>
public sealed class DesktopPlatformSide : IDisposable
{
    private readonly Scene _scene;
    private readonly DesktopAdOverlay _overlay;
    private readonly PlatformThread _analyticsWriter;
    private PlatformProxy? _videoCompleted;

    private DesktopPlatformSide(Scene scene, DesktopAdOverlay overlay, DesktopAdSettings settings, string analyticsPath)
    {
        _scene = scene;
        _overlay = overlay;
        Settings = settings;
        RewardedVideo = settings.RewardedVideo;
        Thread = new PlatformThread(scene.Log);
        _analyticsWriter = new PlatformThread(scene.Log, "analytics writer");
        Analytics = new DesktopAnalytics(analyticsPath, _analyticsWriter, scene.Log);
    }

    public DesktopAdSettings Settings { get; }

    /// <summary>What a request for a rewarded video gets; starts as the build setting says.</summary>
    public VideoAvailability RewardedVideo { get; set; }

    public PlatformThread Thread { get; }

    public DesktopAnalytics Analytics { get; }

    /// <summary>The activity object the side hands the game, as the phone's engine exposes its current activity.</summary>
    public object Activity { get; } = new DesktopActivity("Snapcourse");

    /// <summary>
    /// Registers the side with <paramref name="bridge"/> for <paramref name="scene"/> (before the game manager starts). <paramref name="overlay"/> is the scene's ad overlay; analytics go to
    /// <paramref name="analyticsPath"/> (by default <see cref="DesktopAnalytics.DefaultPath"/>).
    /// </summary>
    public static DesktopPlatformSide Install(Scene scene, PlatformBridge bridge, DesktopAdOverlay overlay, DesktopAdSettings settings,
        string? analyticsPath = null)
    {
        var side = new DesktopPlatformSide(scene, overlay, settings, analyticsPath ?? DesktopAnalytics.DefaultPath);
        bridge.Register(GameManager.FACADE_CLASS)
            .DefineStatic("showInterstitial", args => side.ShowInterstitial(Proxy(args, 1)))
            .DefineStatic("initialVideoReward", args => side._videoCompleted = Proxy(args, 1))
            .DefineStatic("showVideoReward", args => side.ShowVideoReward(Proxy(args, 1)));
        bridge.Register(GameManager.PLAYER_CLASS).SetStatic(GameManager.CURRENT_ACTIVITY_FIELD, side.Activity);
        bridge.Register(GameManager.MAIN_ACTIVITY_CLASS)
            .DefineStatic("logEvent", args => side.Analytics.LogEvent(Text(args, 0), Text(args, 1)));
        return side;
    }

    /// <summary>Moves the rewarded-video answer on: available → none, retry offered → none → available.</summary>
    public VideoAvailability CycleRewardedVideo()
    {
        RewardedVideo = RewardedVideo switch
        {
            VideoAvailability.Available => VideoAvailability.NoneWithRetry,
            VideoAvailability.NoneWithRetry => VideoAvailability.None,
            _ => VideoAvailability.Available,
        };
        _scene.Log.Message($"[DesktopAds] Rewarded videos: {DesktopAdSettings.Name(RewardedVideo)}");
        return RewardedVideo;
    }

    private void ShowInterstitial(PlatformProxy callback)
    {
        if (!Settings.InterstitialsEnabled)
        {
            Thread.Send(() => callback.Invoke("onClose"));
            return;
        }
        OnMainThread(() => _overlay.ShowInterstitial(Settings.InterstitialSeconds, () => Thread.Send(() => callback.Invoke("onClose"))));
    }

    private void ShowVideoReward(PlatformProxy listener)
    {
        switch (RewardedVideo)
        {
            case VideoAvailability.None: Thread.Send(() => listener.Invoke("onFailedToReceiveAd", false)); return;
            case VideoAvailability.NoneWithRetry: Thread.Send(() => listener.Invoke("onFailedToReceiveAd", true)); return;
        }
        Thread.Send(() => listener.Invoke("onReceiveAd"));
        OnMainThread(() => _overlay.ShowRewarded(Settings.RewardedSeconds, watched =>
        {
            var completed = _videoCompleted;
            if (completed is null) _scene.Log.Warning("[DesktopAds] A rewarded video ended with no one registered for its end.");
            else Thread.Send(() => completed.Invoke("onVideoCompleted", watched));
        }));
    }

    // The overlay is part of the scene, which only its main thread may change; the facade may be called on any thread,
    // so the overlay opens at the start of the main thread's next frame.
    private void OnMainThread(Action work) => _scene.MainThread.Post(work);

    private static PlatformProxy Proxy(object?[] args, int index) =>
        index < args.Length && args[index] is PlatformProxy p ? p
            : throw new ArgumentException($"Argument {index} must be a callback proxy, not {(index < args.Length ? args[index]?.GetType().Name ?? "null" : "missing")}.");

    private static string Text(object?[] args, int index) =>
        index < args.Length && args[index] is string s ? s
            : throw new ArgumentException($"Argument {index} must be text.");

    public void Dispose()
    {
        Thread.Dispose();
        _analyticsWriter.Dispose();
    }

    /// <summary>The desktop's activity: the window the game runs in.</summary>
    public sealed record DesktopActivity(string Title);
}
