using Engine.Desktop;
using Engine.Rendering;

namespace EndToEnd.Tests.Headless;

/// <summary>Big meshes reach the GPU in 16-bit runs: nothing lost, nothing reordered, no run over its limit.</summary>
public sealed class IndexChunkerTests
{
    [Theory]
    [InlineData(65535)]     // the showcase's 80,000-vertex ball: each half fits one run
    [InlineData(3000)]
    [InlineData(3)]         // one triangle per run at the smallest limit
    public void Runs_cover_every_triangle_in_order_within_the_limit(int max)
    {
        var ball = MeshFactory.Sphere(1, 400);
        RenderingContentBands(ball);
        for (int sub = 0; sub < ball.SubMeshCount; sub++)
        {
            var source = ball.GetIndices(sub);
            var runs = IndexChunker.Split(source, ball.VertexCount, max);
            int distinct = source.Distinct().Count();
            if (distinct <= max) Assert.Single(runs);
            else Assert.InRange(runs.Count, (distinct + max - 1) / max, source.Length / 3);
            var back = new List<int>();
            foreach (var run in runs)
            {
                Assert.InRange(run.Vertices.Length, 3, max);
                Assert.Equal(run.Vertices.Length, run.Vertices.Distinct().Count());
                Assert.Equal(0, run.Indices.Length % 3);
                back.AddRange(run.Indices.Select(i => run.Vertices[i]));
            }
            Assert.Equal(source, back);
        }
    }

    [Fact]
    public void Repeated_corners_count_once_and_a_limit_outside_16_bits_is_refused()
    {
        var runs = IndexChunker.Split([0, 0, 1, 1, 2, 2, 2, 3, 4], 5, 3);
        Assert.Equal([[0, 1, 2], [2, 3, 4]], runs.Select(r => r.Vertices).ToArray());
        Assert.Throws<ArgumentOutOfRangeException>(() => IndexChunker.Split([0, 1, 2], 3, 70_000));
    }

    /// <summary>Two sub-meshes of about 40,000 vertices each, as the scene file's "bands": 2 makes.</summary>
    private static void RenderingContentBands(Mesh m)
    {
        var tris = m.GetIndices(0);
        var v = m.VerticesSpan;
        var low = new List<int>(); var high = new List<int>();
        for (int i = 0; i < tris.Length; i += 3)
            (v[tris[i]].Y + v[tris[i + 1]].Y + v[tris[i + 2]].Y < 0 ? low : high).AddRange(tris.AsSpan(i, 3).ToArray());
        m.SubMeshCount = 2;
        m.SetIndices(low.ToArray(), 0);
        m.SetIndices(high.ToArray(), 1);
    }
}
