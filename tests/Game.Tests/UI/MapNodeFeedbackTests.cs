using Core.UI;
using Engine;
using Engine.UI;
using Game.Tests.Flow;
using Game.Tests.LevelPlay;
using Xunit;

namespace Game.Tests.UI;

/// <summary>A press on a locked map node is answered (a shake, a knock, "Locked") and starts nothing.</summary>
public sealed class MapNodeFeedbackTests
{
    [Fact]
    public async Task A_locked_node_pressed_says_it_is_locked_shakes_and_starts_nothing()
    {
        using var flow = new FlowScene(FlowDocuments.Maps([[1], [1], [1]]), FlowDocuments.Levels([1]), [new StageShape(1)]);
        await flow.Loaded();
        flow.Ui.ShowScreen<UIMapV2>();
        flow.Host.Step(2);
        var nodes = flow.Ui.GetUIScreen<UIMapV2>()!.GetComponentsInChildren<UIMapNode>();
        var locked = nodes.First(n => n.IsLocked);
        Assert.False(locked.LockedNoticeShown);

        locked.Get<PointerDownArea>("m_lockedArea").OnPointerDown.Invoke();
        flow.Host.Step();
        Assert.True(locked.LockedNoticeShown);
        Assert.True(Wobble.Of(locked.Background).IsShaking);
        Assert.IsType<UIMapV2>(flow.Ui.CurrentScreen);                   // nothing started
        Assert.False(flow.Map.IsGameStart);
        flow.Host.StepSeconds(2);
        Assert.False(locked.LockedNoticeShown);                           // the notice goes by itself

        var open = nodes.First(n => !n.IsLocked);
        open.Get<PointerDownArea>("m_lockedArea").OnPointerDown.Invoke();
        Assert.False(open.LockedNoticeShown);                             // an open node's press is its click
    }
}
