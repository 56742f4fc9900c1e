using Core;
using Core.UI;
using Core.Utility;
using Engine;
using Engine.Rendering;
using Engine.UI;

// Authored fields are written by the content loader, which the compiler cannot see.
#pragma warning disable CS0649

/// <summary>
/// One page of the map screen: a picture with a winding path and, on each slot placed by hand along it, a node for
/// one level, numbered on from the page's first level. The k-th slot (children of the node holder, in order) stands
/// for level <c>m_startLevel</c> + k.
/// </summary>
/// <remarks>A node is open up to the highest level reached. A slot beyond the last map of the map document (a page
/// left longer than the document) carries a node that stays locked, since there is no level to start there.</remarks>
public class UIMapSelector : Behaviour
{
    private UIMapNode m_mapNodePrefab = null!;
    private RectTransform m_mapNodeHolder = null!;
    private Image m_bgImg = null!;
    private int m_startLevel;
    [NonSerialized] private RectTransform? m_rectTransform;

    /// <summary>The highest level reached; a fresh install's "none yet" (-1) reads as 0, so the first level is open.</summary>
    public int m_maxNodeIndex => Math.Max(0, Game("the highest level")?.HighestLevel ?? 0);

    public int StartLevel => m_startLevel;

    /// <summary>How many slots the page's template has.</summary>
    public int SlotCount => m_mapNodeHolder.Transform.ChildCount;

    public Image BackgroundImage => m_bgImg;

    /// <summary>The page's own rectangle, looked up once.</summary>
    public RectTransform RectTransform => m_rectTransform ??= GetComponent<RectTransform>()
        ?? throw new InvalidOperationException($"The map page '{Name}' has no RectTransform.");

    /// <summary>Places the nodes, then shows <paramref name="background"/> behind them.</summary>
    public void InitializeMapSelectorUI(Sprite? background)
    {
        SpawnMapNode();
        m_bgImg.Sprite = background;
    }

    /// <summary>A new node on every slot, after removing the ones placed before.</summary>
    public void SpawnMapNode()
    {
        ClearMapNode();
        var map = Game("the map page's levels");
        int highest = m_maxNodeIndex;
        int mapCount = map?.MapData?.Length ?? int.MaxValue;
        int current = map?.PlayerLevel ?? -1;
        var slots = m_mapNodeHolder.Transform;
        for (int k = 0; k < slots.ChildCount; k++)
        {
            int index = m_startLevel + k;
            var node = Instantiate(m_mapNodePrefab, slots.GetChild(k));
            node.InitializeMapNode(index, index > highest || index >= mapCount);
            node.SetCurrent(index == current);
            node.OnMapNodePressedCallback += OnUIMapNodeSelected;
        }
    }

    /// <summary>Removes the placed nodes slot by slot, stopping at the first slot that has none.</summary>
    public void ClearMapNode()
    {
        var slots = m_mapNodeHolder.Transform;
        for (int k = 0; k < slots.ChildCount; k++)
        {
            var node = slots.GetChild(k).GameObject.GetComponentInChildren<UIMapNode>();
            if (node is null) break;
            // Out of the layout at once: the engine removes a destroyed object only at the end of the frame.
            node.GameObject.SetActive(false);
            Destroy(node.GameObject);
        }
    }

    public void OnUIMapNodeSelected(int index) => Wiring.Find<UIManager>(this, "play")?.OnPlay(index);

    private IGameFlow? Game(string asked) => Wiring.Find<GameManager>(this, asked);
}
