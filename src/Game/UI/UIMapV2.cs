using Core.UI;
using Engine.UI;

// Authored fields are written by the content loader, which the compiler cannot see.
#pragma warning disable CS0649

/// <summary>The map screen that the menu's map button opens, and where a level started from it returns; its back
/// button leads to the menu.</summary>
public class UIMapV2 : UIScreen
{
    private Button? m_backToMenuButton;

    protected override void OnEnable() => m_backToMenuButton?.OnClick.AddListener(OnBackToMenuButtonPressed);

    protected override void OnDisable() => m_backToMenuButton?.OnClick.RemoveListener(OnBackToMenuButtonPressed);

    public void OnBackToMenuButtonPressed() => UIManager.Instance?.ShowScreen<UIMenu>();
}
