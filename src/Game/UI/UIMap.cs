using System.Numerics;
using Core.Utility;
using Engine;
using Engine.UI;

// Authored fields are written by the content loader, which the compiler cannot see.
#pragma warning disable CS0649

namespace Core.UI;

/// <summary>
/// A map screen that places its nodes itself: one node per map of the map document, one row step apart, bouncing
/// between the edge columns of a zig-zag. Positions are authored for the reference screen and scaled by the
/// field-of-view scaler's <see cref="FOVScaler.ScreenRatio"/>; the layout follows the ratio when the window changes
/// shape while the screen is shown.
/// </summary>
/// <remarks>No flow of the game opens it (the menu opens <see cref="UIMapV2"/>); the stage sandbox shows it.</remarks>
public class UIMap : UIScreen
{
    private int m_nodeMax;
    private int m_nodeColumm = 3;
    private Vector2 m_nodeStart;
    private Vector2 m_nodeOffset = new(300, 200);
    private Button? m_backToMenuButton;
    private UIMapNode m_mapNodePrefab = null!;
    private RectTransform m_mapNodeHolder = null!;
    [NonSerialized] private int m_maxNodeIndex;
    [NonSerialized] private int m_currentNodeIndex;
    [NonSerialized] private Vector2 m_nodeStartScaled;
    [NonSerialized] private Vector2 m_nodeOffsetScaled;
    [NonSerialized] private float m_laidOutRatio = float.NaN;

    public int NodeCount => m_nodeMax;

    public RectTransform NodeHolder => m_mapNodeHolder;

    protected override void OnEnable() => m_backToMenuButton?.OnClick.AddListener(OnBackToMenuButtonPressed);

    protected override void OnDisable() => m_backToMenuButton?.OnClick.RemoveListener(OnBackToMenuButtonPressed);

    public override void ShowScreen()
    {
        base.ShowScreen();
        ScaleLayout();
        InitializeMapUI();
        // What placing the holder at (0, h) does for a scroll rectangle: each show starts at the bottom, on the first
        // levels. A later layout for a new window shape keeps the place.
        if (m_mapNodeHolder.GameObject.GetComponentInParent<ScrollView>() is { } view) view.VerticalNormalizedPosition = 0;
    }

    /// <summary>Reads the maps and the progress, sizes the holder and places the nodes.</summary>
    public void InitializeMapUI()
    {
        var map = Game("the map screen's levels");
        m_nodeMax = map?.MapData?.Length ?? 0;
        m_maxNodeIndex = map?.HighestLevel ?? 0;
        m_currentNodeIndex = map?.PlayerLevel ?? 0;

        // One row step per node and one to spare. A window wider than the reference spreads the rows further apart
        // than the authored step, and the holder grows with them so that the last rows can still be scrolled to.
        float h = m_nodeOffset.Y * (m_nodeMax + 1) * MathF.Max(1, m_nodeOffsetScaled.Y / NonZero(m_nodeOffset.Y));
        m_mapNodeHolder.AnchoredPosition = new Vector2(0, h);
        m_mapNodeHolder.SizeDelta = new Vector2(m_mapNodeHolder.SizeDelta.X, h);
        SpawnMap();
    }

    /// <summary>The zig-zag: node i one row step above node i − 1, its column walking to an edge and back.</summary>
    public void SpawnMap()
    {
        ClearMap();
        int column = 0;
        bool right = true;
        for (int i = 0; i < m_nodeMax; i++)
        {
            var node = Instantiate(m_mapNodePrefab, m_mapNodeHolder.Transform);
            node.InitializeMapNode(i, i > m_maxNodeIndex);
            node.SetCurrent(i == m_currentNodeIndex);
            node.OnMapNodePressedCallback += OnUIMapNodeSelected;
            node.RectTransform.AnchoredPosition = new Vector2(m_nodeStartScaled.X + m_nodeOffsetScaled.X * column,
                m_nodeStartScaled.Y + m_nodeOffsetScaled.Y * i);
            (column, right) = NextColumn(column, right, m_nodeColumm);
        }
    }

    /// <summary>The column after <paramref name="column"/> on a path moving right (or left) over
    /// <paramref name="columns"/> columns, and the direction it then moves in: at an edge the path turns without
    /// repeating the edge column.</summary>
    public static (int Column, bool Right) NextColumn(int column, bool right, int columns)
    {
        columns = Math.Max(1, columns);
        if (right) return column + 1 < columns ? (column + 1, true) : (Math.Max(0, column - 1), false);
        return column - 1 >= 0 ? (column - 1, false) : (Math.Min(columns - 1, column + 1), true);
    }

    public void ClearMap()
    {
        var holder = m_mapNodeHolder.Transform;
        for (int i = holder.ChildCount - 1; i >= 0; i--)
        {
            var child = holder.GetChild(i).GameObject;
            // Out of the layout at once: the engine removes a destroyed object only at the end of the frame.
            child.SetActive(false);
            Destroy(child);
        }
    }

    public void OnUIMapNodeSelected(int index) => Manager("play")?.OnPlay(index);

    public void OnBackToMenuButtonPressed() => Manager("back to the menu")?.ShowScreen<UIMenu>();

    protected override void Update()
    {
        if (!IsShowed) return;
        if (Scene!.Input.Back && !UiSystem.For(Scene).TookKey(Key.Escape)) OnBackToMenuButtonPressed();
    }

    protected override void LateUpdate()
    {
        // The scaler runs in the per-frame hooks of a resize; the nodes follow before the frame is laid out.
        if (IsShowed && FOVScaler.ScreenRatio != m_laidOutRatio)
        {
            ScaleLayout();
            InitializeMapUI();
        }
    }

    private void ScaleLayout()
    {
        m_laidOutRatio = FOVScaler.ScreenRatio;
        m_nodeStartScaled = m_nodeStart * m_laidOutRatio;
        m_nodeOffsetScaled = m_nodeOffset * m_laidOutRatio;
    }

    private static float NonZero(float v) => MathF.Abs(v) < 1e-6f ? 1 : v;
}
