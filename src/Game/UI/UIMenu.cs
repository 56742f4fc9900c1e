using Engine;
using Engine.UI;

// Authored fields are written by the content loader, which the compiler cannot see.
#pragma warning disable CS0649

namespace Core.UI;

/// <summary>The menu: play the saved level, open the map screen, open the shop. A button left unauthored is simply
/// not offered.</summary>
public class UIMenu : UIScreen
{
    private Button? m_mapButton;
    private Button? m_playButton;
    private Button? m_shopButton;

    protected override void OnEnable()
    {
        m_mapButton?.OnClick.AddListener(OnMapButtonPressed);
        m_playButton?.OnClick.AddListener(OnPlayButtonPressed);
        m_shopButton?.OnClick.AddListener(OnShopButtonPressed);
    }

    protected override void OnDisable()
    {
        m_mapButton?.OnClick.RemoveListener(OnMapButtonPressed);
        m_playButton?.OnClick.RemoveListener(OnPlayButtonPressed);
        m_shopButton?.OnClick.RemoveListener(OnShopButtonPressed);
    }

    public void OnMapButtonPressed()
    {
        if (UIManager.Instance is not { } ui) return;
        ui.IsFromMenu = false;
        ui.ShowScreen<UIMapV2>();
    }

    /// <summary>Starts the map saved as the player level: the last one laid out.</summary>
    public void OnPlayButtonPressed()
    {
        if (UIManager.Instance is not { } ui) return;
        ui.IsFromMenu = true;
        ui.ShowScreen<UIIngame>();
        ui.OnPlay(MapManager.Instance?.PlayerLevel ?? 0);
    }

    /// <summary>Opens the shop with no back action, so its back button returns to the menu.</summary>
    public void OnShopButtonPressed() => UIManager.Instance?.ShowScreen<UIShop>();
}
