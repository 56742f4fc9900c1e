using System.Globalization;
using Engine;
using Engine.UI;

// Authored fields are written by the content loader, which the compiler cannot see.
#pragma warning disable CS0649

namespace Core.Desktop;

/// <summary>
/// The desktop's advertisements, drawn over the whole window: an interstitial ("Advertisement", a countdown, then a
/// close button) and a rewarded video (a bar that fills over its length, and a close button that ends it early). Each
/// reports its end once. Its canvas lies above the game's, and each is a modal panel: no tap or key reaches the game
/// under it; Enter presses its close button, Escape closes it (an interstitial only once its countdown is over).
/// </summary>
public sealed class DesktopAdOverlay : Behaviour
{
    private GameObject m_interstitial = null!;
    private TextLabel m_countdown = null!;
    private Button m_interstitialClose = null!;
    private GameObject m_rewarded = null!;
    private Image m_rewardedProgress = null!;
    private TextLabel m_rewardedTime = null!;
    private Button m_rewardedClose = null!;

    [NonSerialized] private float m_interstitialLeft;
    [NonSerialized] private Action? m_onInterstitialClosed;
    [NonSerialized] private float m_rewardedLength;
    [NonSerialized] private float m_rewardedElapsed;
    [NonSerialized] private Action<bool>? m_onRewardedEnded;

    public bool InterstitialShown => m_interstitial.ActiveSelf;
    public bool RewardedShown => m_rewarded.ActiveSelf;
    public bool InterstitialClosable => InterstitialShown && m_interstitialLeft <= 0f;

    protected override void OnEnable()
    {
        m_interstitialClose.OnClick.AddListener(CloseInterstitial);
        m_rewardedClose.OnClick.AddListener(CloseRewardedEarly);
    }

    protected override void OnDisable()
    {
        m_interstitialClose.OnClick.RemoveListener(CloseInterstitial);
        m_rewardedClose.OnClick.RemoveListener(CloseRewardedEarly);
    }

    /// <summary>Shows an interstitial that can be closed after <paramref name="seconds"/>; <paramref name="onClosed"/>
    /// runs once when it is closed. One still open is closed (and reported) first.</summary>
    public void ShowInterstitial(float seconds, Action onClosed)
    {
        if (InterstitialShown) CloseInterstitial();
        m_onInterstitialClosed = onClosed;
        m_interstitialLeft = seconds;
        m_interstitial.SetActive(true);
        ShowCountdown();
    }

    /// <summary>Shows a rewarded video of <paramref name="seconds"/>; <paramref name="onEnded"/> runs once, with true when
    /// it was watched to its end. One still playing ends early (and is reported) first.</summary>
    public void ShowRewarded(float seconds, Action<bool> onEnded)
    {
        if (RewardedShown) EndRewarded(false);
        m_onRewardedEnded = onEnded;
        m_rewardedLength = seconds;
        m_rewardedElapsed = 0f;
        m_rewarded.SetActive(true);
        ShowRewardedProgress();
        if (seconds <= 0f) EndRewarded(true);
    }

    public void CloseInterstitial()
    {
        if (!InterstitialShown) return;
        m_interstitial.SetActive(false);
        var closed = m_onInterstitialClosed;
        m_onInterstitialClosed = null;
        closed?.Invoke();
    }

    /// <summary>Escape on the interstitial: it closes once its countdown is over, as its button does.</summary>
    public void BackFromInterstitial()
    {
        if (m_interstitialLeft <= 0f) CloseInterstitial();
    }

    public void CloseRewardedEarly() => EndRewarded(false);

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (InterstitialShown && m_interstitialLeft > 0f)
        {
            m_interstitialLeft -= dt;
            ShowCountdown();
        }
        if (RewardedShown)
        {
            m_rewardedElapsed += dt;
            if (m_rewardedElapsed >= m_rewardedLength) EndRewarded(true);
            else ShowRewardedProgress();
        }
    }

    private void ShowCountdown()
    {
        bool closable = m_interstitialLeft <= 0f;
        m_countdown.GameObject.SetActive(!closable);
        m_interstitialClose.GameObject.SetActive(closable);
        if (!closable) m_countdown.Text = Math.Ceiling(m_interstitialLeft).ToString(CultureInfo.InvariantCulture);
    }

    private void ShowRewardedProgress()
    {
        m_rewardedProgress.FillAmount = m_rewardedLength > 0f ? m_rewardedElapsed / m_rewardedLength : 1f;
        float left = MathF.Max(0f, m_rewardedLength - m_rewardedElapsed);
        m_rewardedTime.Text = $"{Math.Ceiling(left).ToString(CultureInfo.InvariantCulture)} s";
    }

    private void EndRewarded(bool watchedToEnd)
    {
        if (!RewardedShown) return;
        m_rewarded.SetActive(false);
        var ended = m_onRewardedEnded;
        m_onRewardedEnded = null;
        ended?.Invoke(watchedToEnd);
    }
}
