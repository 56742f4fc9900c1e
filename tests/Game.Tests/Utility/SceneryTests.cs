using System.Numerics;
using Core.Utility;
using Engine.Hosting;
using Engine.Rendering;
using Xunit;

namespace Game.Tests.Utility;

/// <summary>The scenery around the courses: hill bands that cover any window, and lava that glows and throws embers.</summary>
public sealed class SceneryTests
{
    [Fact]
    public void A_hill_band_spans_its_whole_width_down_to_far_below_any_view_and_faces_the_camera()
    {
        var layer = new BackdropLayer { m_baseHeight = -3, m_amplitude = 1.5f, m_wavelength = 6, m_crestColor = Color.White, m_footColor = Color.Black, m_seed = 4 };
        var mesh = Backdrop.BuildBand(layer, new Vector2(-50, 150));
        var bounds = mesh.Bounds;
        Assert.Equal(-50, bounds.Min.X, 3);
        Assert.Equal(150, bounds.Max.X, 3);
        Assert.True(bounds.Min.Y < -100, $"the band's foot must lie below every view, not at {bounds.Min.Y}");
        Assert.InRange(bounds.Max.Y, -3 + 0.2f, -3 + 1.5f);
        // Every triangle faces the camera (towards −z) as the renderer's culling expects of made shapes.
        var v = mesh.VerticesSpan;
        var t = mesh.GetIndicesSpan(0);
        for (int i = 0; i < t.Length; i += 3)
            Assert.True(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Z < 0, $"triangle {i / 3} faces away");
        // Same seed, same crests: a band looks the same on every run.
        Assert.Equal(mesh.VerticesSpan.ToArray(), Backdrop.BuildBand(layer, new Vector2(-50, 150)).VerticesSpan.ToArray());
    }

    [Fact]
    public void Lava_glows_by_itself_without_light_and_streams_embers_over_its_whole_surface()
    {
        using var host = new HeadlessHost();
        var lava = host.Scene.CreateObject("Lava");
        lava.Transform.Position = new Vector3(4, -3.2f, 0);
        lava.AddComponent<MeshFilter>().Mesh = MeshFactory.Box(new Vector3(3.8f, 0.4f, 2.5f));
        var shared = new Material(Color.White);
        lava.AddComponent<MeshRenderer>().Material = shared;
        lava.AddComponent<LavaGlow>();
        host.StepSeconds(3);

        var surface = lava.GetComponent<MeshRenderer>()!.Material!;
        Assert.NotSame(shared, surface);
        Assert.True(surface.Unlit);
        var first = surface.Color;
        host.StepSeconds(0.6);
        Assert.NotEqual(first, surface.Color);
        var embers = lava.GetComponentInChildren<ParticleEffect>()!;
        Assert.NotEmpty(embers.Particles);
        Assert.All(embers.Particles, p => Assert.InRange(p.Position.X, 4 - 1.9f, 4 + 1.9f));
        Assert.True(embers.Particles.Select(p => p.Position.X).Max() - embers.Particles.Select(p => p.Position.X).Min() > 1f,
            "embers rise from across the pit, not from one point");

        // A stage switched off and on again (a map leaving and coming back) has its embers again.
        lava.SetActive(false);
        host.Step();
        lava.SetActive(true);
        host.StepSeconds(1);
        Assert.NotEmpty(embers.Particles);
    }
}
