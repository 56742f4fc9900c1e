/*
 * Checks the map's layout from its column rule up to placed nodes. NextColumn is walked by itself
 * first; the other tests show UIMap in a FlowScene and compare positions with x = (-300 + 300 ×
 * column) × ratio and y = (150 + 200 × index) × ratio. The ratio comes from FOVScaler, so that
 * component is put on the camera before the flow loads.
 */
using System.Numerics;
using Core.UI;
using Core.Utility;
using Engine;
using Engine.UI;
using Game.Tests.Flow;
using Game.Tests.LevelPlay;
using Xunit;

namespace Game.Tests.UI;

/// <summary>The zig-zag map: its columns, its positions scaled by the screen ratio, its holder.</summary>
public sealed class ZigZagMapTests
{
    /// <summary>
    /// With three columns the walk goes 0, 1, 2, turns, then 1, 0 and turns again, so an edge is
    /// visited once per pass. A single column has nowhere to go and stays at 0.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0, 0, 0, 0, 0 })]
    [InlineData(2, new[] { 0, 1, 0, 1, 0, 1 })]
    [InlineData(3, new[] { 0, 1, 2, 1, 0, 1, 2, 1 })]
    [InlineData(4, new[] { 0, 1, 2, 3, 2, 1, 0, 1, 2 })]
    public void The_path_bounces_between_the_edge_columns_without_repeating_one(int columns, int[] expected)
    {
        var walked = new List<int>();
        (int column, bool right) = (0, true);
        for (int i = 0; i < expected.Length; i++)
        {
            walked.Add(column);
            (column, right) = UIMap.NextColumn(column, right, columns);
        }
        Assert.Equal(expected, walked);
    }

    /// <summary>
    /// Gives each map the same one-entry list, so the argument decides only how many nodes there
    /// are.
    /// </summary>
    private static FlowScene Flow(int maps) => new(FlowDocuments.Maps(Enumerable.Repeat(new[] { 1 }, maps).ToArray()),
        FlowDocuments.Levels([1]), [new(1, 2)]);

    /// <summary>
    /// The ratio is the window's shape over the reference's: 900 / 2000 = 0.45, 1080 / 1920 =
    /// 0.5625, and 0.45 / 0.5625 = 0.8.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1.0)]
    [InlineData(900, 2000, 0.8)]   // narrower than the reference: the nodes step 160 units instead of 200
    public async Task Nodes_stand_on_the_zig_zag_scaled_by_the_screen_ratio_and_the_holder_fits_the_maps(float width, float height, float ratio)
    {
        using var flow = Flow(4);
        flow.Camera.GameObject.AddComponent<FOVScaler>().Set("m_camera", flow.Camera);
        flow.Host.SetScreenSize(width, height);
        await flow.Loaded();
        flow.Map.UpdateHighestLevelData(1);
        Assert.Equal(ratio, FOVScaler.ScreenRatio, 3);

        flow.Ui.ShowScreen<UIMap>();
        flow.Host.Step();

        var map = flow.Ui.GetUIScreen<UIMap>()!;
        var holder = map.NodeHolder;
        Assert.Equal(1000f, holder.SizeDelta.Y);               // 200 × (4 + 1), from the authored step
        Assert.Equal(new Vector2(0, 1000), holder.AnchoredPosition);
        var nodes = holder.GameObject.GetComponentsInChildren<UIMapNode>();
        Assert.Equal([0, 1, 2, 3], nodes.Select(n => n.NodeIndex));
        Assert.Equal([false, false, true, true], nodes.Select(n => n.IsLocked));
        // Four nodes on three columns: the last has already turned back to column 1, giving x =
        // -300, 0, 300, 0 at ratio 1.
        float[] columns = [0, 1, 2, 1];
        for (int i = 0; i < nodes.Length; i++)
        {
            var at = nodes[i].RectTransform.AnchoredPosition;
            Assert.Equal((-300 + 300 * columns[i]) * ratio, at.X, 3);
            Assert.Equal((150 + 200 * i) * ratio, at.Y, 3);
        }

        nodes[1].Get<Button>("m_nodeButton").Click();
        Assert.IsType<UIIngame>(flow.Ui.CurrentScreen);
        Assert.Equal(1, flow.Map.CurrentMapIndex);
    }

    [Fact]
    public async Task A_window_wider_than_the_reference_lays_the_nodes_out_again_and_the_holder_grows_to_reach_the_last()
    {
        using var flow = Flow(4);
        flow.Camera.GameObject.AddComponent<FOVScaler>().Set("m_camera", flow.Camera);
        await flow.Loaded();
        flow.Ui.ShowScreen<UIMap>();
        flow.Host.Step();
        var holder = flow.Ui.GetUIScreen<UIMap>()!.NodeHolder;

        flow.Host.SetScreenSize(2160, 1920);                  // twice the reference's shape
        flow.Host.Step(2);

        // Node 3 is in the middle column, so x is 0, and its y of 750 doubles to 1500. A holder of
        // 1000 would not reach it.
        var last = holder.GameObject.GetComponentsInChildren<UIMapNode>().Single(n => n.NodeIndex == 3);
        Assert.Equal(new Vector2(0, (150 + 600) * 2), last.RectTransform.AnchoredPosition);
        Assert.Equal(2000f, holder.SizeDelta.Y);
    }
}
