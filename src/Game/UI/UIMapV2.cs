using Core.UI;
using Engine;
using Engine.UI;

// Authored fields are written by the content loader, which the compiler cannot see.
#pragma warning disable CS0649

/// <summary>
/// The map screen the menu opens: the pages of levels stacked in a vertical scroll view, the first page at the bottom
/// and a coming-soon tile above the last, rebuilt on every show so the locks follow the saved progress. The first show
/// scrolls to the bottom, where the first levels are; later shows keep the place the player scrolled to.
/// </summary>
/// <remarks>Escape, like the back button, returns to the menu.</remarks>
public class UIMapV2 : UIScreen
{
    private Button? m_backToMenuButton;
    private RectTransform m_mapHolder = null!;
    private ScrollView m_mapScrollRect = null!;
    private UIMapSelectorSO[] m_uiMapSelectorSOArray = [];
    private RectTransform m_uiComingSoonPrefab = null!;
    [NonSerialized] private bool m_isResetScrollView;

    public RectTransform MapHolder => m_mapHolder;

    public ScrollView ScrollView => m_mapScrollRect;

    protected override void OnEnable() => m_backToMenuButton?.OnClick.AddListener(OnBackToMenuButtonPressed);

    protected override void OnDisable() => m_backToMenuButton?.OnClick.RemoveListener(OnBackToMenuButtonPressed);

    public override void ShowScreen()
    {
        base.ShowScreen();
        InitializeMapUI();
        if (!m_isResetScrollView) return;
        m_isResetScrollView = false;
        m_mapScrollRect.VerticalNormalizedPosition = 0;
    }

    /// <summary>Builds the content anew: coming-soon tile on top, then the pages from the last down to the first.</summary>
    public void InitializeMapUI()
    {
        ClearMap();
        foreach (var asset in m_uiMapSelectorSOArray)
        {
            var page = asset.LoadUIMapSelector(m_mapHolder);
            page.Transform.SetAsFirstSibling();
        }
        LoadComingSoon();
    }

    /// <summary>Removes the pages and the tile; remembers when there was nothing yet, so that show scrolls to the first
    /// levels.</summary>
    public void ClearMap()
    {
        var holder = m_mapHolder.Transform;
        if (holder.ChildCount == 0) m_isResetScrollView = true;
        for (int i = holder.ChildCount - 1; i >= 0; i--)
        {
            var child = holder.GetChild(i).GameObject;
            // Out of the layout at once: the engine removes a destroyed object only at the end of the frame.
            child.SetActive(false);
            Destroy(child);
        }
    }

    public void LoadComingSoon() => Instantiate(m_uiComingSoonPrefab, m_mapHolder.Transform).Transform.SetAsFirstSibling();

    public void OnBackToMenuButtonPressed() => Manager("back to the menu")?.ShowScreen<UIMenu>();

    protected override void Update()
    {
        if (!IsShowed) return;
        var ui = UiSystem.For(Scene!);
        if (Scene!.Input.Back && !ui.TookKey(Key.Escape)) OnBackToMenuButtonPressed();
    }
}
