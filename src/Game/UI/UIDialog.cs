using System.Globalization;
using Core.UI;
using Engine;
using Engine.UI;

// Authored fields are written by the content loader, which the compiler cannot see.
#pragma warning disable CS0649

/// <summary>
/// A confirmation with one or two buttons and an optional price box. Callers pass the no button's text first and the
/// yes button's second: the no button only closes, the yes button closes and then runs the action.
/// </summary>
/// <remarks>The one-button form shows only the no button with its single text; it keeps the yes button's text and the
/// action of an earlier two-button form, which stay unreachable until the next two-button form replaces them. On the
/// desktop Enter presses the yes button, or in the one-button form the only button there is.</remarks>
public class UIDialog : UIScreen
{
    private TextLabel m_titleTMP = null!;
    private TextLabel m_messageTMP = null!;
    private TextLabel m_optionContext1 = null!;
    private TextLabel m_optionContext2 = null!;
    private Button m_yesButton = null!;
    private Button m_noButton = null!;
    private GameObject m_goldBox = null!;
    [NonSerialized] private Action? m_callbackAction;

    public string TitleText => m_titleTMP.Text;

    protected override void OnEnable()
    {
        m_yesButton.OnClick.AddListener(OnYesButtonPressed);
        m_noButton.OnClick.AddListener(OnNoButtonPressed);
    }

    protected override void OnDisable()
    {
        m_yesButton.OnClick.RemoveListener(OnYesButtonPressed);
        m_noButton.OnClick.RemoveListener(OnNoButtonPressed);
    }

    /// <summary>Activates the panel with both buttons shown.</summary>
    public override void ShowScreen()
    {
        base.ShowScreen();
        ShowButton();
    }

    public void ShowDialogBox(string title, string message, string optionContent1, string optionContent2, Action? callback)
    {
        ShowScreen();
        m_goldBox.SetActive(false);
        m_titleTMP.Text = title;
        m_messageTMP.Text = message;
        m_optionContext1.Text = optionContent1;
        m_optionContext2.Text = optionContent2;
        m_callbackAction = callback;
        SetEnterButton(m_yesButton);
    }

    public void ShowDialogBox(string title, string message, string optionContent)
    {
        ShowScreen();
        m_goldBox.SetActive(false);
        m_titleTMP.Text = title;
        m_messageTMP.Text = message;
        m_optionContext1.Text = optionContent;
        m_yesButton.GameObject.SetActive(false);
        SetEnterButton(m_noButton);
    }

    public void ShowDialogBox_WithGoldBox(string title, string message, string optionContent1, string optionContent2, int gold, Action? callback)
    {
        ShowDialogBox(title, message, optionContent1, optionContent2, callback);
        m_goldBox.SetActive(true);
        if (m_goldBox.GetComponentInChildren<TextLabel>(includeInactive: true) is { } price)
            price.Text = gold.ToString(CultureInfo.InvariantCulture);
    }

    public void OnYesButtonPressed()
    {
        HideScreen();
        m_callbackAction?.Invoke();
    }

    public void OnNoButtonPressed() => HideScreen();

    private void SetEnterButton(Button button)
    {
        if (m_panel.GetComponent<ModalPanel>() is { } modal) modal.DefaultButton = button;
    }

    /// <summary>Shows the objects of both buttons.</summary>
    public void ShowButton()
    {
        m_yesButton.GameObject.SetActive(true);
        m_noButton.GameObject.SetActive(true);
    }
}
