using Engine.Services;

namespace Core.Utility;

/// <summary>The end of a rewarded video, as the platform's side sees an <c>IVideoRewardCompletedCallback</c>: true when
/// it was watched to its end.</summary>
/// <remarks>Called on any thread; the action runs on the main thread at its next frame, in arrival order.</remarks>
public class VideoRewardCompletedCallback : PlatformProxy
{
    public const string INTERFACE_NAME = "com.vantor.ads.IVideoRewardCompletedCallback";

    private readonly Action<bool>? mCallBack;
    private readonly MainThreadHandOver m_handOver;

    /// <summary>A proxy whose action runs on the main thread of the running scene.</summary>
    public VideoRewardCompletedCallback(Action<bool>? processAction) : this(processAction, MainThreadHandOver.CurrentQueue(), null) { }

    public VideoRewardCompletedCallback(Action<bool>? processAction, MainThreadQueue mainThread, Log? log) : base(INTERFACE_NAME)
    {
        mCallBack = processAction;
        m_handOver = new MainThreadHandOver(mainThread, log);
    }

    public void onVideoCompleted(bool reachToEndVideo)
    {
        m_handOver.Log("onVideoCompleted callback " + (reachToEndVideo ? "True" : "False"));
        var callback = mCallBack;
        m_handOver.Post(callback is null ? null : () => callback(reachToEndVideo));
    }
}
