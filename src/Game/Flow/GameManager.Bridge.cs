using Core.Utility;
using Engine.Services;

namespace Core;

public partial class GameManager
{
    /// <summary>The advertising and analytics facade of the platform's side.</summary>
    public const string FACADE_CLASS = "com.vantor.ads.OrvexProxy";

    /// <summary>The engine's player class, whose static <see cref="CURRENT_ACTIVITY_FIELD"/> is the running activity.</summary>
    public const string PLAYER_CLASS = "com.snapcourse.engine.GamePlayer";

    public const string CURRENT_ACTIVITY_FIELD = "currentActivity";

    /// <summary>The activity class the game runs under; it carries the static <c>logEvent</c>.</summary>
    public const string MAIN_ACTIVITY_CLASS = "com.snapcourse.game.MainActivity";

    [NonSerialized] private NamedClass? m_orvexProxy;
    [NonSerialized] private object? m_currentActivity;
    [NonSerialized] private NamedClass? m_mainActivity;

    /// <exception cref="PlatformBridgeException">The scene's bridge lacks a class of the side.</exception>
    /// <exception cref="InvalidOperationException">The scene has no bridge.</exception>
    protected override void Start()
    {
        var bridge = Scene!.Services.Find<PlatformBridge>()
                     ?? throw new InvalidOperationException("The scene has no platform bridge: the host registers one at start (GameBoot.Prepare).");
        m_orvexProxy = bridge.GetClass(FACADE_CLASS);
        m_currentActivity = bridge.GetClass(PLAYER_CLASS).GetStatic<object?>(CURRENT_ACTIVITY_FIELD);
        m_mainActivity = bridge.GetClass(MAIN_ACTIVITY_CLASS);
    }

    /// <summary>Asks for an interstitial; <paramref name="processAction"/> runs on the main thread once it is closed (the
    /// side reports a close also when it showed none).</summary>
    public void ShowInterstitialAds(Action? processAction)
    {
        Facade.CallStatic("showInterstitial", m_currentActivity, new AndroidPluginCallback(processAction, Scene!.MainThread, Log));
        Log.Debug("[GameManager] ShowInterstitialAds");
    }

    /// <summary>Registers where the end of a rewarded video is reported: true when it was watched to its end.</summary>
    public void InitialVideoReward(Action<bool>? processAction)
        => Facade.CallStatic("initialVideoReward", m_currentActivity, new VideoRewardCompletedCallback(processAction, Scene!.MainThread, Log));

    /// <summary>Asks for a rewarded video: <paramref name="receiveAdCallBack"/> when one is shown, or
    /// <paramref name="failedCallBack"/> with whether a retry may help when none is available.</summary>
    public void ShowVideoReward(Action? receiveAdCallBack, Action<bool>? failedCallBack)
        => Facade.CallStatic("showVideoReward", m_currentActivity,
            new VideoRewardLoadedListener(receiveAdCallBack, failedCallBack, Scene!.MainThread, Log));

    /// <summary>Records one analytics event.</summary>
    public void LogEvent(string title, string level) => MainActivity.CallStatic("logEvent", title, level);

    private NamedClass Facade => m_orvexProxy
        ?? throw new InvalidOperationException($"{FACADE_CLASS} is not reachable: the game manager has not started, or the bridge lacks it.");

    private NamedClass MainActivity => m_mainActivity
        ?? throw new InvalidOperationException($"{MAIN_ACTIVITY_CLASS} is not reachable: the game manager has not started, or the bridge lacks it.");
}
