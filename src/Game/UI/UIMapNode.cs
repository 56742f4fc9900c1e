using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.UI;

// Authored fields are written by the content loader, which the compiler cannot see.
#pragma warning disable CS0649

namespace Core.UI;

/// <summary>
/// One level on a map screen: a round button numbered from 1. An open node starts its level when pressed; a locked one
/// shows a padlock instead of its number and starts nothing, but answers a press: it shakes, a dull knock sounds and a
/// small notice says "Locked"; a level already passed shows its best stars under it; the current one (the level the menu's play button
/// starts) wears a ring that breathes.
/// </summary>
public class UIMapNode : Behaviour
{
    private const float PULSE_SCALE = 1.12f;
    private const float PULSE_SECONDS = 0.7f;

    private Image m_background = null!;
    private Button m_nodeButton = null!;
    private GameObject m_lockIcon = null!;
    private TextLabel m_nodeIndexText = null!;
    private GameObject? m_currentMark;
    private Color m_openColor = new(0.263f, 0.627f, 0.278f);
    private Color m_lockedColor = new(0.69f, 0.745f, 0.773f);
    private Color m_currentColor = new(1f, 0.541f, 0.239f);
    private int m_nodeIndex;
    private PointerDownArea? m_lockedArea;
    private CanvasGroup? m_lockedNotice;
    private AudioClip? m_lockedSound;
    private TextLabel? m_starsText;
    [NonSerialized] private RectTransform? m_rectTransform;
    [NonSerialized] private Tween? m_pulse;

    /// <summary>Run with the node's level index when its button is pressed.</summary>
    public Action<int>? OnMapNodePressedCallback { get; set; }

    /// <summary>The level index the node stands for, from 0.</summary>
    public int NodeIndex => m_nodeIndex;

    public bool IsLocked => !m_nodeButton.Interactable;

    public bool IsCurrent => m_currentMark.Exists() && m_currentMark.ActiveSelf;

    public Image Background => m_background;

    /// <summary>The node's own rectangle, looked up once.</summary>
    public RectTransform RectTransform => m_rectTransform ??= GetComponent<RectTransform>()
        ?? throw new InvalidOperationException($"The map node '{Name}' has no RectTransform.");

    protected override void Start() => GameObject.Name = $"MapNode_{m_nodeIndex.ToString(CultureInfo.InvariantCulture)}";

    public const string LOCKED_NOTICE = "Locked";
    private const float NOTICE_SECONDS = 1.2f;
    private const float FADE_SECONDS = 0.15f;

    /// <summary>A filled and an empty star, in the icon font.</summary>
    public const string STAR_FILLED = "\ue838", STAR_EMPTY = "\ue83a";

    protected override void OnEnable()
    {
        m_nodeButton.OnClick.AddListener(OnNodeButtonPressed);
        m_lockedArea?.OnPointerDown.AddListener(OnLockedPressed);
    }

    protected override void OnDisable()
    {
        m_nodeButton.OnClick.RemoveListener(OnNodeButtonPressed);
        m_lockedArea?.OnPointerDown.RemoveListener(OnLockedPressed);
    }

    /// <summary>Whether the notice that the node is locked is up.</summary>
    public bool LockedNoticeShown => m_lockedNotice.Exists() && m_lockedNotice.GameObject.ActiveSelf;

    /// <summary>The stars shown under the node, 0 when none.</summary>
    public int StarsShown { get; private set; }

    /// <summary>A press on a locked node: it shakes (unless motion is reduced), knocks and says it is locked. An open
    /// node's press is its button's click.</summary>
    public void OnLockedPressed()
    {
        if (!IsLocked) return;
        Wobble.Of(m_background).Shake(16f, 0.35f);
        if (m_lockedSound is not null) Scene?.Services.Find<IAudioService>()?.PlaySound(m_lockedSound);
        if (!m_lockedNotice.Exists()) return;
        // Drawn over the nodes around it: the node, and the slot it sits in on a map page, come to the front of their
        // siblings (a page is made anew on every show, so its slots' order is only the drawing order until then).
        Transform.SetAsLastSibling();
        if (Transform.Parent is { } slot && slot.GameObject.GetComponent<ScrollView>() is null) slot.SetAsLastSibling();
        var notice = m_lockedNotice;
        notice.GameObject.SetActive(true);
        notice.FadeTo(1, FADE_SECONDS).From(0).Then(() =>
            notice.FadeTo(0, FADE_SECONDS).Delay(NOTICE_SECONDS).Then(() => notice.GameObject.SetActive(false)));
    }

    /// <summary>Shows <paramref name="stars"/> (1 to 3) filled of three under the node; 0 shows none.</summary>
    public void SetStars(int stars)
    {
        StarsShown = Math.Clamp(stars, 0, 3);
        if (!m_starsText.Exists()) return;
        m_starsText.GameObject.SetActive(StarsShown > 0);
        if (StarsShown == 0) return;
        var text = new System.Text.StringBuilder(3);
        for (int i = 0; i < 3; i++) text.Append(i < StarsShown ? STAR_FILLED : STAR_EMPTY);
        m_starsText.Text = text.ToString();
    }

    /// <summary>Shows the level <paramref name="nodeIndex"/> + 1, open or locked.</summary>
    public void InitializeMapNode(int nodeIndex, bool isLock)
    {
        m_nodeIndex = nodeIndex;
        m_nodeIndexText.Text = (nodeIndex + 1).ToString(CultureInfo.InvariantCulture);
        m_lockIcon.SetActive(isLock);
        m_nodeButton.Interactable = !isLock;
        m_nodeIndexText.GameObject.SetActive(!isLock);
        m_background.Color = isLock ? m_lockedColor : m_openColor;
        SetCurrent(false);
        var store = Scene?.Services.Find<Engine.Services.Preferences>();
        SetStars(isLock || store is null ? 0 : MapStars.Best(store, nodeIndex));
    }

    /// <summary>Marks the node as the player's current level (only an open node can be).</summary>
    public void SetCurrent(bool isCurrent)
    {
        isCurrent &= m_nodeButton.Interactable;
        if (m_nodeButton.Interactable) m_background.Color = isCurrent ? m_currentColor : m_openColor;
        if (m_currentMark.Exists()) m_currentMark.SetActive(isCurrent);
        m_pulse?.Cancel();
        m_pulse = null;
        if (!m_currentMark.Exists() || Scene is null) return;
        m_currentMark.Transform.LocalScale = Vector3.One;
        if (isCurrent)
            m_pulse = m_currentMark.GetComponent<RectTransform>()?.ScaleTo(PULSE_SCALE, PULSE_SECONDS, Ease.InOutQuad).Loop(-1, pingPong: true);
    }

    public void OnNodeButtonPressed() => OnMapNodePressedCallback?.Invoke(m_nodeIndex);
}
