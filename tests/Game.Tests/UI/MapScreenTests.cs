using System.Numerics;
using Core;
using Core.UI;
using Engine;
using Engine.UI;
using Game.Tests.Flow;
using Game.Tests.LevelPlay;
using Xunit;

namespace Game.Tests.UI;

/// <summary>The page map the menu opens, on the game's own screen files: nodes, locks, pages and the scroll.</summary>
public sealed class MapScreenTests
{
    /// <summary>Forty-one maps, as the bundled document will hold; every map plays stage 1.</summary>
    private static FlowScene Flow(int maps = 41) => new(FlowDocuments.Maps(Enumerable.Repeat(new[] { 1 }, maps).ToArray()),
        FlowDocuments.Levels([1]), [new(1, 2)]);

    private static UIMapV2 MapScreen(FlowScene flow) => flow.Ui.GetUIScreen<UIMapV2>()!;

    /// <summary>The live nodes of the map screen, by level index.</summary>
    private static SortedDictionary<int, UIMapNode> Nodes(FlowScene flow)
    {
        var nodes = new SortedDictionary<int, UIMapNode>();
        foreach (var node in MapScreen(flow).MapHolder.GameObject.GetComponentsInChildren<UIMapNode>())
            nodes.Add(node.NodeIndex, node);
        return nodes;
    }

    private static string Number(UIMapNode node) => node.Get<TextLabel>("m_nodeIndexText").Text;
    private static bool LockShown(UIMapNode node) => node.Get<GameObject>("m_lockIcon").ActiveSelf;

    /// <summary>Loads, saves the progress and opens the map screen from the menu. The scene is made by the test itself:
    /// the running scene is known to the code that made it and to what that code awaits, not to its callers.</summary>
    private static async Task Open(FlowScene flow, int highest, int player = 0)
    {
        await flow.Loaded();
        flow.Map.UpdateHighestLevelData(highest);
        flow.Map.UpdatePlayerLevelData(player);
        flow.Ui.GetUIScreen<UIMenu>()!.OnMapButtonPressed();
        flow.Host.Step();
    }

    [Theory]
    [InlineData(-1, 1)]   // no level reached yet reads as the first
    [InlineData(0, 1)]    // a fresh install: only level 1
    [InlineData(1, 2)]    // level 1 passed: levels 1 and 2
    [InlineData(40, 41)]  // every map
    [InlineData(47, 41)]  // slots beyond the document's maps stay locked
    public async Task Nodes_are_numbered_from_one_and_open_up_to_the_highest_level(int highest, int open)
    {
        using var flow = Flow();
        await Open(flow, highest);
        var nodes = Nodes(flow);

        Assert.True(nodes.Count >= 41, $"only {nodes.Count} slots for 41 maps");
        Assert.Equal(Enumerable.Range(0, nodes.Count), nodes.Keys);
        Assert.All(nodes.Values, n => Assert.Equal($"MapNode_{n.NodeIndex}", n.GameObject.Name));
        foreach (var (index, node) in nodes)
        {
            Assert.Equal((index + 1).ToString(), Number(node));
            bool locked = index >= open;
            Assert.Equal(locked, node.IsLocked);
            Assert.Equal(locked, LockShown(node));
            Assert.Equal(!locked, node.Get<TextLabel>("m_nodeIndexText").GameObject.ActiveSelf);
        }
        Assert.Equal([0], nodes.Values.Where(n => n.IsCurrent).Select(n => n.NodeIndex));
    }

    [Fact]
    public async Task A_locked_node_ignores_a_press_and_an_open_node_starts_its_level_through_the_screen_manager()
    {
        using var flow = Flow();
        await Open(flow, highest: 3);
        var nodes = Nodes(flow);

        nodes[4].Get<Button>("m_nodeButton").Click();          // level 5, locked
        flow.Host.Step();
        Assert.IsType<UIMapV2>(flow.Ui.CurrentScreen);

        // Level 4, pressed where the player sees it: the first page is in view on the first show.
        var face = nodes[3].Get<Button>("m_nodeButton").GetComponent<RectTransform>()!;
        flow.Host.Tap(face.ScreenRect.Center);
        flow.Host.Until("level 4 starts", () => flow.Map.IsGameStart, 2);
        Assert.IsType<UIIngame>(flow.Ui.CurrentScreen);
        Assert.Equal(3, flow.Map.CurrentMapIndex);
        Assert.False(flow.Ui.IsFromMenu);
    }

    [Fact]
    public async Task The_content_is_the_coming_soon_tile_then_the_pages_from_the_last_down_to_the_first()
    {
        using var flow = Flow();
        await Open(flow, highest: 0);
        var holder = MapScreen(flow).MapHolder.Transform;
        var children = Enumerable.Range(0, holder.ChildCount).Select(i => holder.GetChild(i).GameObject).ToArray();

        Assert.Equal("ComingSoon", children[0].Name);
        var pages = children.Skip(1).Select(c => c.GetComponent<UIMapSelector>()!).ToArray();
        Assert.Equal(pages.Select(p => p.StartLevel).OrderByDescending(s => s), pages.Select(p => p.StartLevel));
        Assert.Equal(0, pages[^1].StartLevel);
        for (int i = pages.Length - 1; i > 0; i--)             // each page numbers on from the one below it
            Assert.Equal(pages[i].StartLevel + pages[i].SlotCount, pages[i - 1].StartLevel);
        Assert.All(pages, p => Assert.NotNull(p.BackgroundImage.Sprite));
        Assert.Equal(4, pages.Select(p => p.BackgroundImage.Sprite!.Name).Distinct().Count());
    }

    [Fact]
    public async Task Each_show_rebuilds_the_nodes_from_the_saved_progress_and_only_the_first_show_scrolls_to_the_first_levels()
    {
        using var flow = Flow();
        await Open(flow, highest: 0);
        var screen = MapScreen(flow);
        var view = screen.ScrollView;
        int slots = Nodes(flow).Count;
        Assert.Equal(0f, view.VerticalNormalizedPosition);
        var first = Nodes(flow)[0];
        Assert.True(view.GetComponent<RectTransform>()!.ScreenRect.Contains(first.GetComponent<RectTransform>()!.ScreenRect.Center), "the first level is not in view");

        view.VerticalNormalizedPosition = 0.4f;                // the player scrolled up a page or so
        screen.OnBackToMenuButtonPressed();
        flow.Map.UpdateHighestLevelData(2);                     // two levels passed meanwhile
        flow.Ui.GetUIScreen<UIMenu>()!.OnMapButtonPressed();
        flow.Host.Step();

        Assert.Equal(0.4f, view.VerticalNormalizedPosition);
        var nodes = Nodes(flow);
        Assert.Equal(slots, nodes.Count);                       // the old nodes are gone, not doubled
        Assert.Equal([0, 1, 2], nodes.Values.Where(n => !n.IsLocked).Select(n => n.NodeIndex));
        Assert.False(first.Exists());
    }

    [Fact]
    public async Task Clearing_a_page_stops_at_the_first_slot_without_a_node()
    {
        using var flow = Flow();
        await Open(flow, highest: 0);
        var page = MapScreen(flow).MapHolder.GameObject.GetComponentsInChildren<UIMapSelector>()[^1];
        var slots = page.Get<RectTransform>("m_mapNodeHolder").Transform;
        var onFirst = slots.GetChild(0).GameObject.GetComponentInChildren<UIMapNode>()!;
        onFirst.GameObject.SetActive(false);
        EngineObject.Destroy(onFirst.GameObject);
        flow.Host.Step();

        page.ClearMapNode();
        flow.Host.Step();

        Assert.Null(slots.GetChild(0).GameObject.GetComponentInChildren<UIMapNode>());
        Assert.All(Enumerable.Range(1, slots.ChildCount - 1), k => Assert.NotNull(slots.GetChild(k).GameObject.GetComponentInChildren<UIMapNode>()));
    }

    [Fact]
    public async Task A_drag_over_a_node_scrolls_without_pressing_it_and_the_wheel_scrolls_too()
    {
        using var flow = Flow();
        await Open(flow, highest: 5);
        var view = MapScreen(flow).ScrollView;
        Assert.True(view.ScrollRange > 1000);

        var face = Nodes(flow)[1].Get<Button>("m_nodeButton").GetComponent<RectTransform>()!.ScreenRect.Center;
        flow.Host.PointerDown(face);
        flow.Host.Step();
        for (int i = 1; i <= 6; i++) { flow.Host.PointerMove(face + new Vector2(0, 40 * i)); flow.Host.Step(); }
        flow.Host.PointerUp(face + new Vector2(0, 240));
        flow.Host.Step(10);
        float afterDrag = view.VerticalNormalizedPosition;
        Assert.True(afterDrag > 0, "dragging down did not show higher levels");
        Assert.IsType<UIMapV2>(flow.Ui.CurrentScreen);

        flow.Host.PointerMove(new Vector2(540, 960));
        flow.Host.Wheel(3);
        flow.Host.Step(2);
        Assert.True(view.VerticalNormalizedPosition > afterDrag, "the wheel moved nothing");
    }
}
