using Core.Utility;
using Engine;
using Engine.Services;
using Engine.UI;

// Authored fields are written by the content loader, which the compiler cannot see.
#pragma warning disable CS0649

/// <summary>
/// A button that invites a friend: the invitation text ending with the game's store link (a build setting). A phone
/// would open its share sheet; a desktop has none, so the button writes the log line that says so, puts the text on
/// the clipboard for the player to paste anywhere and shows a short notice.
/// </summary>
public class ShareGooglePlayLinkButton : Behaviour
{
    public const string SHARE_MESSAGE = "Hey, friend, I’m enjoying this game. It is very good and interesting. Check out and try downloading it on the URL below: ";
    public const string NOT_SUPPORTED_LOG = "Sharing is only supported on Android.";
    public const string COPIED_NOTICE = "Invitation copied";
    public const string NOT_COPIED_NOTICE = "Could not copy the invitation";
    private const float NOTICE_SECONDS = 1.6f;
    private const float FADE_SECONDS = 0.2f;

    private Button m_shareButton = null!;
    private string m_shareText = "";
    private string m_googlePlayLink = "";
    private CanvasGroup? m_notice;
    private TextLabel? m_noticeText;
    [NonSerialized] private string? m_storeLink;

    /// <summary>The store link the invitation ends with: the build's, unless a test or tool sets another.</summary>
    public string StoreLink
    {
        get => m_storeLink ?? GameBuildSettings.StoreLink;
        set => m_storeLink = value;
    }

    /// <summary>Authored texts the share action does not read (the invitation is fixed).</summary>
    public (string ShareText, string Link) AuthoredTexts => (m_shareText, m_googlePlayLink);

    /// <summary>The invitation as it is shared.</summary>
    public string Message => SHARE_MESSAGE + StoreLink;

    protected override void OnEnable() => m_shareButton.OnClick.AddListener(OnShareButtonClicked);

    protected override void OnDisable() => m_shareButton.OnClick.RemoveListener(OnShareButtonClicked);

    public void OnShareButtonClicked() => ShareText(Message);

    /// <summary>Offers <paramref name="text"/> to the player: on the desktop, on the clipboard with a notice.</summary>
    public void ShareText(string text)
    {
        Log.Message(NOT_SUPPORTED_LOG);
        bool copied = Scene?.Services.Find<IClipboard>() is { } clipboard && clipboard.SetText(text);
        if (!copied) Log.Warning("[ShareGooglePlayLinkButton] There is no clipboard to put the invitation on.");
        ShowNotice(copied ? COPIED_NOTICE : NOT_COPIED_NOTICE);
    }

    private void ShowNotice(string text)
    {
        if (!m_notice.Exists()) return;
        if (m_noticeText.Exists()) m_noticeText.Text = text;
        m_notice.GameObject.SetActive(true);
        m_notice.FadeTo(1, FADE_SECONDS).From(0).Then(() =>
            m_notice.FadeTo(0, FADE_SECONDS).Delay(NOTICE_SECONDS).Then(() => m_notice.GameObject.SetActive(false)));
    }
}
