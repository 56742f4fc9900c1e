/*
 * Checks that a translating spike strokes between points fixed relative to its stage, wherever the
 * stage ends up. The spike is authored with the stage at the origin, the stage is then moved, and
 * activating the obstacle calls the anchor's Place, which sets the spike's start and end in world
 * space.
 */
using System.Numerics;
using Core;
using Engine.Hosting;
using Game.Tests.LevelPlay;
using Xunit;

namespace Game.Tests.Flow;

public sealed class SpikeStrokeAnchorTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(12f)]
    public void A_spikes_strokes_follow_its_stage_to_wherever_the_stage_is_laid_out(float stageX)
    {
        using var host = new HeadlessHost();
        var stage = host.Scene.CreateObject("Stage");
        var course = host.Scene.CreateObject("Course", stage.Transform);
        var go = host.Scene.CreateObject("Spike", course.Transform);
        go.Transform.LocalPosition = new Vector3(0.8f, -0.6f, 0);
        var spike = go.AddComponent<Obstacle_Spike>().Set("m_type", ObstacleType.Translating);
        go.AddComponent<SpikeStrokeAnchor>().Set("m_spike", spike)
            .Set("m_localStart", new Vector3(0.8f, -0.6f, 0)).Set("m_localEnd", new Vector3(0.8f, 0.35f, 0));
        // Place runs through the spike's activation event, so the stage must be in its final
        // position before OnActiveObstacle is called.
        spike.Set("m_onObstacleActiveEvents", new Engine.EventList { Calls = { new Engine.EventCall(go.GetComponent<SpikeStrokeAnchor>()!, "Place") } });
        host.Step();
        stage.Transform.Position = new Vector3(stageX, 0.5f, 0);   // the map lays the stage out here

        spike.Initialize(1f);
        spike.OnActiveObstacle();

        // The stage's offset is added to the local points: -0.6 + 0.5 = -0.1 and 0.35 + 0.5 =
        // 0.85. Height shifts in both rows, X only in the second.
        var start = new Vector3(stageX + 0.8f, -0.1f, 0);
        var end = new Vector3(stageX + 0.8f, 0.85f, 0);
        static void Near(Vector3 a, Vector3 b) => Assert.True(Vector3.Distance(a, b) < 1e-4f, $"{b} is not {a}");
        Near(start, spike.Get<Vector3>("m_startPosition"));
        Near(end, spike.Get<Vector3>("m_endPosition"));
        host.Step();
        Near(start, spike.Transform.Position);                   // the first stroke starts on the stage, not where it was authored
        host.StepSeconds(1);
        Assert.True(Vector3.Distance(end, spike.Transform.Position) < 0.05f, $"after one stroke the spike is at {spike.Transform.Position}");
    }
}
