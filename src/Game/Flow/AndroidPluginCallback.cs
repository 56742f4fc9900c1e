using Engine.Services;

namespace Core.Utility;

/// <summary>The interstitial's close report, as the platform's side sees an <c>IInterstitialCallback</c>.</summary>
/// <remarks>The side may call <see cref="onClose"/> on any thread: the log line is written at once and the action runs
/// on the main thread at its next frame, after every action handed over before it.</remarks>
public class AndroidPluginCallback : PlatformProxy
{
    public const string INTERFACE_NAME = "com.vantor.ads.IInterstitialCallback";

    private readonly Action? mCallBack;
    private readonly MainThreadHandOver m_handOver;

    /// <summary>A proxy whose action runs on the main thread of the running scene.</summary>
    public AndroidPluginCallback(Action? processAction) : this(processAction, MainThreadHandOver.CurrentQueue(), null) { }

    public AndroidPluginCallback(Action? processAction, MainThreadQueue mainThread, Log? log) : base(INTERFACE_NAME)
    {
        mCallBack = processAction;
        m_handOver = new MainThreadHandOver(mainThread, log);
    }

    public void onClose()
    {
        m_handOver.Log("ENTER callback onSuccess");
        m_handOver.Post(mCallBack);
    }
}
