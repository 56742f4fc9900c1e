using Engine.Services;

namespace Core.Utility;

/// <summary>The answer to a request for a rewarded video, as the platform's side sees an
/// <c>IVideoRewardLoadedListener</c>: one is shown, or none is available (with whether a retry may help).</summary>
/// <remarks>Called on any thread; the actions run on the main thread at its next frame, in arrival order.</remarks>
public class VideoRewardLoadedListener : PlatformProxy
{
    public const string INTERFACE_NAME = "com.vantor.ads.IVideoRewardLoadedListener";

    private readonly Action<bool>? mFailedCallBack;
    private readonly Action? mReceiveAdCallBack;
    private readonly MainThreadHandOver m_handOver;

    /// <summary>A proxy whose actions run on the main thread of the running scene.</summary>
    public VideoRewardLoadedListener(Action? receiveAdCallBack, Action<bool>? failedCallBack)
        : this(receiveAdCallBack, failedCallBack, MainThreadHandOver.CurrentQueue(), null) { }

    public VideoRewardLoadedListener(Action? receiveAdCallBack, Action<bool>? failedCallBack, MainThreadQueue mainThread, Log? log)
        : base(INTERFACE_NAME)
    {
        mReceiveAdCallBack = receiveAdCallBack;
        mFailedCallBack = failedCallBack;
        m_handOver = new MainThreadHandOver(mainThread, log);
    }

    public void onReceiveAd()
    {
        m_handOver.Log("onReceiveAd callback ");
        m_handOver.Post(mReceiveAdCallBack);
    }

    public void onFailedToReceiveAd(bool isRetry)
    {
        m_handOver.Log("onFailedToReceiveAd callback " + (isRetry ? "True" : "False"));
        var callback = mFailedCallBack;
        m_handOver.Post(callback is null ? null : () => callback(isRetry));
    }
}
