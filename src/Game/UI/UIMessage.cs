using Engine;
using Engine.UI;

// Authored fields are written by the content loader, which the compiler cannot see.
#pragma warning disable CS0649

namespace Core.UI;

/// <summary>
/// A one-button notice (download and parse errors). Its button hides the box, then runs the action, so an action that
/// raises the box again shows it again.
/// </summary>
/// <remarks>
/// Boxes are not lost: a box raised while another is unanswered is shown on top of it, and the one beneath comes back
/// once the top one is answered; a switch of screens hides the box, but the screen manager shows it again after the
/// switch. At start the map manager and the wallet download on their own, and when both fail each one's "Try Again"
/// must run — a dropped retry would leave the documents or the gold unloaded for the whole session.
/// </remarks>
public class UIMessage : UIScreen
{
    private Button m_button = null!;
    private TextLabel m_title = null!;
    private TextLabel m_content = null!;
    [NonSerialized] private Action? m_callback;
    [NonSerialized] private readonly List<Box> m_unanswered = new();

    private sealed record Box(string Title, string Content, string Button, Action? Callback);

    /// <summary>The texts of the boxes raised and not yet answered, the one shown last.</summary>
    public IReadOnlyList<string> UnansweredContents => m_unanswered.ConvertAll(b => b.Content);

    public string TitleText => m_title.Text;
    public string ContentText => m_content.Text;

    protected override void OnEnable() => m_button.OnClick.AddListener(OnButtonPressed);

    protected override void OnDisable() => m_button.OnClick.RemoveListener(OnButtonPressed);

    /// <summary>Shows the box with these texts, over any box still unanswered.</summary>
    public void ShowMessageBox(string title, string content, string buttonContent, Action? buttonCallbacks)
    {
        var box = new Box(title, content, buttonContent, buttonCallbacks);
        m_unanswered.Add(box);
        Present(box);
    }

    /// <summary>Hides the box and runs its action; a box raised earlier and still unanswered shows again.</summary>
    public void OnButtonPressed()
    {
        if (m_unanswered.Count > 0) m_unanswered.RemoveAt(m_unanswered.Count - 1);
        HideScreen();
        var callback = m_callback;
        m_callback = null;
        callback?.Invoke();
        ShowUnanswered();
    }

    /// <summary>Shows the last unanswered box again, if any and if none shows (after a switch of screens hid it).</summary>
    public void ShowUnanswered()
    {
        if (m_unanswered.Count > 0 && !IsShowed) Present(m_unanswered[^1]);
    }

    private void Present(Box box)
    {
        ShowScreen();
        m_title.Text = box.Title;
        m_content.Text = box.Content;
        m_callback = box.Callback;
        if (m_button.GetComponentInChildren<TextLabel>(includeInactive: true) is { } label) label.Text = box.Button;
    }
}
