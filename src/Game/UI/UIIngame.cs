using System.Globalization;
using Engine;
using Engine.Audio;
using Engine.UI;

// Authored fields are written by the content loader, which the compiler cannot see.
#pragma warning disable CS0649

namespace Core.UI;

/// <summary>
/// The screen of a level being played: it takes the taps and passes them to the running stage, shows the map's title,
/// a progress bar over every obstacle of the map and the gold, and the result when the map ends — a pass that moves on
/// to the next map by itself two seconds later, or a failure with replay and, after the first stage, continue. Skip
/// and slow-down are offered during play; every paid action first shows its price in a dialog.
/// </summary>
/// <remarks>
/// Skip and slow-down are offered only while a stage takes taps or a failure is shown (hidden while the ball runs, as
/// well as during the entry to a map and the transitions between stages): paying then would pass the stage being entered
/// unplayed, and paying after a pass would end or restart a map already won. Leaving
/// or replaying during the two seconds after a pass cancels the automatic start of the next map.
/// </remarks>
public partial class UIIngame : UIScreen
{
    public const string PASS_TEXT = "Level\nCompleted!";
    public const string FAIL_TEXT = "You Lose!";
    public const string CONTINUE_TITLE = "Continue Level?";
    public const string CONTINUE_MESSAGE = "It cost";
    public const string SKIP_TITLE = "Skip Level?";
    public const string SKIP_MESSAGE = "It costs";
    public const string SLOW_TITLE = "Slow Down?";
    public const string SLOW_MESSAGE = "It costs";
    public const string NO = "NO";
    public const string YES = "YES";

    /// <summary>Seconds between a passed map's result and the start of the next map.</summary>
    public const float NEXT_LEVEL_DELAY = 2.0f;

    /// <summary>Seconds the gold label takes to count to a new balance.</summary>
    public const float GOLD_COUNT_SECONDS = 0.5f;

    private Image m_progressFill = null!;
    private Button m_replayButton = null!;
    private Button m_continueButton = null!;
    private Button m_backToMenuButton = null!;
    private GameObject m_failedPanel = null!;
    private PointerDownArea m_playButton = null!;
    private TextLabel m_levelTitle = null!;
    private TextLabel m_goldAmount = null!;
    private TextLabel m_notification = null!;
    private Button m_skipLevelButton = null!;
    private Button m_slowLevelButton = null!;
    private UIInputPanel m_uiInputPanel = null!;
    private AudioClip? m_snapSound;
    private AudioClip? m_releaseSound;
    private AudioClip? m_passSound;
    private AudioClip? m_failSound;
    private AudioClip? m_coinSound;
    private AudioClip? m_winSound;
    [NonSerialized] private int m_levelProgress;
    [NonSerialized] private int m_currentProgress;
    [NonSerialized] private WalletManager? m_wallet;
    [NonSerialized] private Routine? m_nextLevel;
    [NonSerialized] private Tween? m_goldCount;

    /// <summary>Taps counted since the last reset.</summary>
    public int CurrentProgress => m_currentProgress;

    /// <summary>Taps that fill the bar: the obstacles of every stage of the map.</summary>
    public int LevelProgress => m_levelProgress;

    /// <summary>A map's result is shown (its text is up and the hint of play is not).</summary>
    public bool ResultShown => m_notification.GameObject.ActiveSelf && !m_playButton.GameObject.ActiveSelf;

    /// <summary>The result shown is a pass.</summary>
    public bool ResultPassed => ResultShown && !m_failedPanel.ActiveSelf;

    protected override void OnEnable()
    {
        m_replayButton.OnClick.AddListener(OnReplayButtonPressed);
        m_continueButton.OnClick.AddListener(OnContinueButtonPressed);
        m_backToMenuButton.OnClick.AddListener(OnBackToMenuButtonPressed);
        m_skipLevelButton.OnClick.AddListener(OnSkipLevelPressed);
        m_slowLevelButton.OnClick.AddListener(OnSlowLevelPressed);
        m_uiInputPanel.OnMouseDown.AddListener(ProcessGame);
        // A tap on the hint shown during play counts as a tap on the panel under it.
        m_playButton.OnPointerDown.AddListener(ProcessGame);
        // The wallet may be loaded after this screen: it is looked for quietly here, and missed only at the start hook.
        SubscribeWallet(WalletManager.Instance);
    }

    // By the start hooks every object of the scene is there.
    protected override void Start() => SubscribeWallet(Wallet("the gold label"));

    protected override void OnDisable()
    {
        m_replayButton.OnClick.RemoveListener(OnReplayButtonPressed);
        m_continueButton.OnClick.RemoveListener(OnContinueButtonPressed);
        m_backToMenuButton.OnClick.RemoveListener(OnBackToMenuButtonPressed);
        m_skipLevelButton.OnClick.RemoveListener(OnSkipLevelPressed);
        m_slowLevelButton.OnClick.RemoveListener(OnSlowLevelPressed);
        m_uiInputPanel.OnMouseDown.RemoveListener(ProcessGame);
        m_playButton.OnPointerDown.RemoveListener(ProcessGame);
        // At scene teardown the wallet may be gone first.
        if (m_wallet.Exists()) m_wallet.OnGoldChange -= OnUpdateIngameGold;
        m_wallet = null;
    }

    private void SubscribeWallet(WalletManager? wallet)
    {
        if (m_wallet.Exists() || wallet is null) return;
        m_wallet = wallet;
        wallet.OnGoldChange += OnUpdateIngameGold;
    }

    /// <summary>Shows the panel with the result view reset and the gold label refreshed.</summary>
    public override void ShowScreen()
    {
        base.ShowScreen();
        m_failedPanel.SetActive(false);
        m_playButton.GameObject.SetActive(true);
        m_notification.GameObject.SetActive(false);
        ResetRewardView();
        m_goldCount?.Cancel();
        if (Wallet("the gold label") is { } wallet) m_goldAmount.Text = wallet.Gold.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Shows the panel only: the result view and the gold label stay as they were.</summary>
    public void ReshowScreen() => base.ShowScreen();

    public void OnSetLevelName(string levelName) => m_levelTitle.Text = levelName;

    /// <summary>A new map: the bar restarts empty and fills after <paramref name="levelProgress"/> counted taps.</summary>
    public void OnSetLevelProgress(int levelProgress)
    {
        m_levelProgress = levelProgress;
        ResetProgress();
        BeginMapScore();
    }

    private void ResetProgress()
    {
        m_currentProgress = 0;
        m_progressFill.FillAmount = 0f;
    }

    /// <summary>A tap: it counts, and reaches the stage, only while a stage takes taps.</summary>
    public void ProcessGame()
    {
        if (Game("a tap") is not { IsGameStart: true } game || Manager("a tap") is not { } ui) return;
        m_currentProgress++;
        m_progressFill.FillAmount = (float)m_currentProgress / (float)m_levelProgress;
        ui.OnProcessGame();
        // The tap that snaps the last piece lets the ball go.
        bool released = game.State == FlowState.Running;
        PlaySound(released ? m_releaseSound : m_snapSound);
        if (released) Wobble.Of(m_progressFill).Pop(1.08f, 0.3f);
    }

    /// <summary>Reaches the stage without the check and without advancing the bar; nothing triggers it.</summary>
    public void OnPlayButtonPressed() => Manager("the play button")?.OnProcessGame();

    /// <summary>The wallet's new balance: shown, the label counts to it (with a coin's sound when it grew); hidden, it
    /// simply takes it.</summary>
    public void OnUpdateIngameGold(int gold)
    {
        m_goldCount?.Cancel();
        if (!m_goldAmount.GameObject.ActiveInHierarchy || m_goldAmount.Scene is null)
        {
            m_goldAmount.Text = gold.ToString(CultureInfo.InvariantCulture);
            return;
        }
        if (int.TryParse(m_goldAmount.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int shown) && gold > shown)
        {
            PlaySound(m_coinSound);
            Wobble.Of(m_goldAmount).Pop(1.3f, 0.35f);
        }
        m_goldCount = m_goldAmount.CountTo(gold, GOLD_COUNT_SECONDS);
    }

    // Offered while the flow can give them: while a stage takes taps, and after a failure.
    protected override void Update()
    {
        bool offered = Game("offering skip and slow-down") is { } game && game.Offers(PaidHelp.Skip);
        if (m_skipLevelButton.GameObject.ActiveSelf != offered) m_skipLevelButton.GameObject.SetActive(offered);
        if (m_slowLevelButton.GameObject.ActiveSelf != offered) m_slowLevelButton.GameObject.SetActive(offered);
        UpdateReward();
    }

    /// <summary>The result of the map; <paramref name="levelIndex"/> is the failed stage's place in the map (-1 after a
    /// pass), and continue is offered only after a later stage than the first.</summary>
    public void OnShowIngameResult(bool isPass, int levelIndex)
    {
        m_playButton.GameObject.SetActive(false);
        m_notification.GameObject.SetActive(true);
        ShowRewardResult(isPass);
        if (isPass)
        {
            m_failedPanel.SetActive(false);
            m_notification.Text = PASS_TEXT;
            PlaySound(m_passSound);
            // The confetti's own sparkle, over the jingle.
            PlaySound(m_winSound);
            m_nextLevel = StartRoutine(Core.Utility.Tweener.IE_DelayForAction(NEXT_LEVEL_DELAY, () =>
                Manager("the next map")?.OnPlay((Game("the next map")?.PlayerLevel ?? 0) + 1)));
        }
        else
        {
            m_failedPanel.SetActive(true);
            m_notification.Text = FAIL_TEXT;
            PlaySound(m_failSound);
            Wobble.Of(m_notification).Shake(30f, 0.45f);
            m_replayButton.GameObject.SetActive(true);
            m_continueButton.GameObject.SetActive(levelIndex > 0);
        }
    }

    private void CancelNextLevel()
    {
        if (m_nextLevel is { IsRunning: true }) StopRoutine(m_nextLevel);
        m_nextLevel = null;
    }
}
