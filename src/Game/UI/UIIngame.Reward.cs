using System.Globalization;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.UI;

// Authored fields are written by the content loader, which the compiler cannot see.
#pragma warning disable CS0649

namespace Core.UI;

/// <summary>
/// The reward loop of the in-game screen, which touches no gold: the level's number in the header and on the result,
/// the stars of a pass (<see cref="MapStars"/>) filled one by one with a chime, a "Great!" or "Perfect!" between stages
/// played close to their solution, and a sign while a paid slow-down is on.
/// </summary>
/// <remarks>
/// Praise measures each tap against the stage's authored solution (its seconds after the tap before, as the solution
/// counts them): every tap within <see cref="PERFECT_SECONDS"/> is "Perfect!", within <see cref="GREAT_SECONDS"/>
/// "Great!". The pass windows the difficulty tool measures around those solutions are 0.5 s wide on the first maps and
/// 0.17 s on the most demanding ones, so a tap 0.05 s off lies well inside every window, and 0.1 s well inside all but
/// the narrowest few (where only a near-perfect play earns a word). A stage with a synchronised tap (counted from an
/// obstacle's arrival, not the clock), a slowed-down or skipped stage, and the last stage of a map (whose result shows
/// the stars) get no praise.
/// </remarks>
public partial class UIIngame
{
    public const string LEVEL_FORMAT = "Level {0}";
    public const string PERFECT_TEXT = "Perfect!";
    public const string GREAT_TEXT = "Great!";
    public const float PERFECT_SECONDS = 0.05f;
    public const float GREAT_SECONDS = 0.10f;

    /// <summary>Seconds from the result to the first star, and between stars (all three are in well before the next
    /// map starts).</summary>
    public const float STAR_SECONDS = 0.35f;

    /// <summary>Seconds the praise stays up.</summary>
    public const float PRAISE_SECONDS = 1.1f;

    private TextLabel? m_levelNumber;
    private TextLabel? m_resultLevel;
    private GameObject? m_resultStars;
    private AudioClip? m_star1Sound;
    private AudioClip? m_star2Sound;
    private AudioClip? m_star3Sound;
    private TextLabel? m_praise;
    private AudioClip? m_praiseSound;
    private GameObject? m_slowSign;

    [NonSerialized] private int m_scoreMap = -1;
    [NonSerialized] private int m_failedAttempts;
    [NonSerialized] private bool m_paidHelp;
    [NonSerialized] private Level? m_slowedStage;
    [NonSerialized] private Routine? m_starReveal;
    [NonSerialized] private Routine? m_praiseShow;

    [NonSerialized] private Level? m_praiseStage;
    [NonSerialized] private bool m_praiseStarted;
    [NonSerialized] private int m_praiseTaps;
    [NonSerialized] private double m_praiseLastTap;
    [NonSerialized] private float m_praiseWorst;
    [NonSerialized] private bool m_praiseCounted;

    /// <summary>The stars of the last pass (0 before one), and how many of them are filled on the result now.</summary>
    public int LastStars { get; private set; }
    public int StarsFilled { get; private set; }

    /// <summary>The praise shown between stages, or null.</summary>
    public string? PraiseShown => m_praise.Exists() && m_praise.GameObject.ActiveSelf ? m_praise.Text : null;

    /// <summary>Whether the slow-down's sign is up.</summary>
    public bool SlowSignShown => m_slowSign.Exists() && m_slowSign.ActiveSelf;

    /// <summary>Failed attempts counted towards the stars of the map being played.</summary>
    public int FailedAttempts => m_failedAttempts;

    /// <summary>A map was laid out: its number goes in the header; a map other than the one being scored starts a new
    /// count (a replay of the same map keeps counting its failures).</summary>
    private void BeginMapScore()
    {
        int map = Game("the level's number")?.CurrentMapIndex ?? -1;
        if (m_levelNumber.Exists()) m_levelNumber.Text = LevelText(map);
        if (map == m_scoreMap) return;
        m_scoreMap = map;
        m_failedAttempts = 0;
        m_paidHelp = false;
    }

    private static string LevelText(int mapIndex) => string.Format(CultureInfo.InvariantCulture, LEVEL_FORMAT, mapIndex + 1);

    private void ResetRewardView()
    {
        if (m_starReveal is { IsRunning: true }) StopRoutine(m_starReveal);
        m_resultLevel?.GameObject.SetActive(false);
        m_resultStars?.SetActive(false);
        m_praise?.GameObject.SetActive(false);
        StarsFilled = 0;
    }

    /// <summary>Paid help bought for the running map: no three stars; a slow-down shows its sign for the attempt.</summary>
    private void NotePaidHelp(ETransaction transaction)
    {
        m_paidHelp = true;
        if (transaction == ETransaction.GAME_DELAY) m_slowedStage = Game("the slow-down's sign")?.CurrentStage;
    }

    private void ShowRewardResult(bool isPass)
    {
        m_slowedStage = null;
        if (m_slowSign.Exists()) m_slowSign.SetActive(false);
        m_praise?.GameObject.SetActive(false);
        if (m_resultLevel.Exists())
        {
            m_resultLevel.Text = LevelText(m_scoreMap >= 0 ? m_scoreMap : Game("the level's number")?.CurrentMapIndex ?? 0);
            m_resultLevel.GameObject.SetActive(true);
        }
        if (!isPass)
        {
            m_failedAttempts++;
            return;
        }
        LastStars = MapStars.Award(m_failedAttempts, m_paidHelp);
        if (m_scoreMap >= 0 && Scene?.Services.Find<Engine.Services.Preferences>() is { } store)
            MapStars.Record(store, m_scoreMap, LastStars);
        m_scoreMap = -1;                                  // the next play of this map is scored afresh
        if (!m_resultStars.Exists()) return;
        m_resultStars.SetActive(true);
        for (int i = 0; i < 3; i++) ShowStar(i, filled: false);
        m_starReveal = StartRoutine(IE_RevealStars(LastStars));
    }

    private IEnumerator<Wait> IE_RevealStars(int stars)
    {
        for (int i = 0; i < stars; i++)
        {
            yield return Wait.Seconds(STAR_SECONDS);
            ShowStar(i, filled: true);
            StarsFilled = i + 1;
            PlaySound(i switch { 0 => m_star1Sound, 1 => m_star2Sound, _ => m_star3Sound });
        }
    }

    private void ShowStar(int i, bool filled)
    {
        if (m_resultStars is null || m_resultStars.Transform.ChildCount <= i) return;
        if (m_resultStars.Transform.GetChild(i).GameObject.GetComponent<TextLabel>() is not { } star) return;
        star.Text = filled ? UIMapNode.STAR_FILLED : UIMapNode.STAR_EMPTY;
        star.Color = filled ? new Color(1f, 0.784f, 0.239f) : new Color(1f, 1f, 1f, 0.69f);
        if (filled) Wobble.Of(star).Pop(1.4f, 0.35f);
    }

    /// <summary>Each frame: the slow-down's sign follows its attempt, and the taps of the running stage are measured
    /// for praise, which shows when the stage passes and the next one of the map comes.</summary>
    private void UpdateReward()
    {
        var stage = Game("praise and the slow-down's sign")?.CurrentStage;

        if (m_slowedStage is not null && (stage != m_slowedStage || !m_slowedStage.Exists())) m_slowedStage = null;
        bool slow = m_slowedStage is not null && !ResultShown;
        if (m_slowSign.Exists() && m_slowSign.ActiveSelf != slow)
        {
            m_slowSign.SetActive(slow);
            if (slow && !MotionSettings.IsReduced(this)) Wobble.Of(m_slowSign.Transform).Pop(1.15f, 0.4f);
        }

        if (stage != m_praiseStage)
        {
            if (m_praiseStage.Exists() && m_praiseStage.IsPass && m_praiseCounted && stage is not null && !ResultShown)
            {
                Log.Debug($"[UIIngame] stage {m_praiseStage.ID} passed with its taps at most {m_praiseWorst:0.000} s off its solution");
                if (m_praiseWorst <= PERFECT_SECONDS) ShowPraise(PERFECT_TEXT);
                else if (m_praiseWorst <= GREAT_SECONDS) ShowPraise(GREAT_TEXT);
            }
            m_praiseStage = stage;
            m_praiseStarted = false;
            m_praiseCounted = false;
        }
        if (stage is null) return;
        if (stage.IsStarted && !m_praiseStarted)
        {
            // An attempt begins (also again after a slow-down or a continue): its taps are measured from here.
            m_praiseStarted = true;
            m_praiseTaps = 0;
            m_praiseLastTap = Time.Elapsed;
            m_praiseWorst = 0;
            var solution = stage.GetComponent<StageSolution>();
            m_praiseCounted = solution is not null && solution.Syncs.Count == 0 && solution.TapSeconds.Count >= stage.Obstacles.Length
                              && m_slowedStage != stage;
        }
        if (!stage.IsStarted && stage.ObstacleIndex == 0) m_praiseStarted = false;
        if (!m_praiseCounted) return;
        var seconds = stage.GetComponent<StageSolution>()!.TapSeconds;
        while (m_praiseTaps < stage.ObstacleIndex)
        {
            double now = Time.Elapsed;
            float off = (float)Math.Abs(now - m_praiseLastTap - seconds[m_praiseTaps]);
            if (off > m_praiseWorst) m_praiseWorst = off;
            m_praiseLastTap = now;
            m_praiseTaps++;
        }
        if (m_slowedStage == stage) m_praiseCounted = false;
    }

    private void ShowPraise(string text)
    {
        if (!m_praise.Exists()) return;
        m_praise.Text = text;
        m_praise.GameObject.SetActive(true);
        PlaySound(m_praiseSound);
        if (m_praiseShow is { IsRunning: true }) StopRoutine(m_praiseShow);
        m_praiseShow = StartRoutine(Core.Utility.Tweener.IE_DelayForAction(PRAISE_SECONDS, () =>
        {
            if (m_praise.Exists()) m_praise.GameObject.SetActive(false);
        }));
    }
}
