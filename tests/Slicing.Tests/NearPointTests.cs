/*
 * Runs the grid searches of PointGrid and the island split of MeshUtils on the same random points
 * as a plain scan, and requires equal results down to the order of the elements. Cloud supplies
 * the points, crowded around the weld tolerance, where a grid could miss a pair that lies in
 * different cells. Each test draws all its rounds from one seeded generator, so a failing round
 * can be repeated only by running those before it. Two last tests check the island split on small
 * meshes with known answers.
 */
using System.Numerics;
using Engine.Rendering;
using Slicing.Tests.Support;

namespace Slicing.Tests;

/// <summary>The grid-based weld and neighbour search against the pairwise forms they replace.</summary>
public class NearPointTests
{
    /// <summary>Clusters and chains of points at spacings around the tolerance, exact repeats, and a few non-finite and far points.</summary>
    private static Vector3[] Cloud(Random rng, int n)
    {
        var pts = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            // Kinds 0 and 1 build on an earlier point, so at index 0 they fall through to the last
            // branch. That branch, half of all draws, packs its points into a cube about 1.5e-4
            // wide, which gives many near pairs.
            int kind = rng.Next(10);
            if (kind == 0 && i > 0) pts[i] = pts[rng.Next(i)];
            else if (kind == 1 && i > 0)
            {
                // A chain step: a spacing just under or over the tolerance from an earlier point.
                var dir = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f));
                // The step is 4e-6 to 12e-6 long, on either side of 1e-5. From a far point it
                // vanishes in float rounding, which yields another exact repeat.
                pts[i] = pts[rng.Next(i)] + dir * (0.000004f + rng.NextSingle() * 0.000008f);
            }
            else if (kind == 2) pts[i] = new Vector3(float.NaN, 0, rng.NextSingle());
            else if (kind == 3) pts[i] = new Vector3(1e30f * (rng.NextSingle() - 0.5f), 5e9f, -1e20f);
            else if (kind == 4) pts[i] = new Vector3(float.PositiveInfinity, 0, 0);
            else pts[i] = new Vector3(rng.Next(4), rng.Next(4), rng.Next(4)) * 0.00002f * rng.Next(1, 3)
                + new Vector3(rng.NextSingle(), rng.NextSingle(), rng.NextSingle()) * 0.00003f;
        }
        return pts;
    }

    [Theory]
    [InlineData(1, 10)]
    [InlineData(2, 200)]
    [InlineData(3, 2000)]
    public void The_hashed_weld_keeps_the_same_representatives_as_scanning(int seed, int n)
    {
        var rng = new Random(seed);
        for (int round = 0; round < 20; round++)
        {
            // All vertices share one normal and one texture coordinate, so only their positions
            // tell them apart.
            var vertices = Cloud(rng, n).Select(p => new MeshVertex(p, Vector3.UnitX, Vector2.One)).ToList();
            var hashed = PointGrid.WeldMap(vertices, out var keptHashed);
            var pairwise = PointGrid.WeldMapPairwise(vertices, out var keptPairwise);
            // The map must agree entry by entry: it is not enough that both ways keep the same
            // number of points, since a point near two kept ones has to choose the same one.
            Assert.Equal(pairwise, hashed);
            Assert.Equal(keptPairwise.Select(v => v.position), keptHashed.Select(v => v.position));
        }
    }

    [Theory]
    [InlineData(7, 300, 1e-5)]
    [InlineData(8, 2000, 3e-6)]
    public void The_weld_at_a_given_tolerance_keeps_the_same_representatives_as_scanning(int seed, int n, double tolerance)
    {
        var rng = new Random(seed);
        for (int round = 0; round < 10; round++)
        {
            var vertices = Cloud(rng, n).Select(p => new MeshVertex(p, Vector3.UnitX, Vector2.One)).ToList();
            // No pairwise form is called for a chosen tolerance here; the loop below works out the
            // expected map itself.
            var hashed = PointGrid.WeldMap(vertices, tolerance, out var kept);
            // The first kept point within the tolerance, measured in double precision, or the point itself.
            var expected = new int[n];
            var keptAt = new List<Vector3>();
            for (int i = 0; i < n; i++)
            {
                var p = vertices[i].position;
                int found = keptAt.FindIndex(q =>
                {
                    // Widening comes before subtracting, so the difference is not rounded to float
                    // and the squares of far points near 1e30 do not overflow.
                    double dx = (double)q.X - p.X, dy = (double)q.Y - p.Y, dz = (double)q.Z - p.Z;
                    // The comparison is strict, so points exactly the tolerance apart stay
                    // separate. A NaN distance compares false, so a NaN point, or a second one at
                    // infinity, is kept on its own.
                    return dx * dx + dy * dy + dz * dz < tolerance * tolerance;
                });
                // Only kept points are searched, so chains do not collapse. At tolerance 1e-5,
                // points at 0, 8e-6 and 16e-6 map to 0, 0, 1: the third is near the second, but
                // that one was not kept.
                if (found < 0) { found = keptAt.Count; keptAt.Add(p); }
                expected[i] = found;
            }
            Assert.Equal(expected, hashed);
            Assert.Equal(keptAt, kept.Select(v => v.position));
        }
    }

    [Theory]
    [InlineData(4, 10)]
    [InlineData(5, 300)]
    [InlineData(6, 2000)]
    public void The_hashed_neighbour_lists_equal_the_pairwise_ones(int seed, int n)
    {
        var rng = new Random(seed);
        for (int round = 0; round < 10; round++)
        {
            var pts = Cloud(rng, n);
            var (o1, f1) = PointGrid.Neighbours(pts);
            var (o2, f2) = PointGrid.NeighboursPairwise(pts);
            // Sequences are compared element by element, so neighbours must come in the same order
            // as from the scan, not just be the same set.
            Assert.Equal(o2, o1);
            Assert.Equal(f2, f1);
        }
    }

    [Theory]
    [InlineData(7, 40)]
    [InlineData(8, 600)]
    public void The_island_split_gives_the_same_islands_either_way(int seed, int n)
    {
        var rng = new Random(seed);
        for (int round = 0; round < 10; round++)
        {
            // Checking X is enough, as Cloud puts NaN and infinity only there. The replaced points
            // all land on zero and so coincide.
            var pts = Cloud(rng, n).Select(p => float.IsFinite(p.X) ? p : Vector3.Zero).ToArray();
            var first = Enumerable.Range(0, n / 2).Select(_ => rng.Next(n)).ToArray();
            var second = Enumerable.Range(0, 3 * (n / 9)).Select(_ => rng.Next(n)).ToArray();
            // The first index list is cut down to whole triangles: for 40 points, 20 indices
            // become 18. With the 12 of the second list, at least 10 points belong to no triangle
            // and can join others only by position.
            var mesh = TestMeshes.FromArrays(pts, first[..(first.Length / 3 * 3)], second);

            var hashed = MeshUtils.FindDisconnectedMeshes(mesh);
            var pairwise = MeshUtils.FindDisconnectedMeshes(mesh, pairwise: true);

            Assert.Equal(pairwise.Length, hashed.Length);
            for (int i = 0; i < hashed.Length; i++)
            {
                Assert.Equal(pairwise[i].Vertices, hashed[i].Vertices);
                Assert.Equal(pairwise[i].GetIndices(0), hashed[i].GetIndices(0));
                Assert.Equal(pairwise[i].GetIndices(1), hashed[i].GetIndices(1));
            }
        }
    }

    [Fact]
    public void Islands_join_through_triangles_and_shared_positions_in_the_order_found()
    {
        // Two triangles that only share positions (a seam), a separate triangle, and a lone vertex.
        Vector3[] p =
        [
            new(0, 0, 0), new(1, 0, 0), new(0, 1, 0),
            new(5, 0, 0),
            new(1, 0, 0), new(1, 1, 0), new(0, 1, 0),
            new(3, 3, 3), new(4, 3, 3), new(3, 4, 3),
        ];
        var mesh = TestMeshes.FromArrays(p, [0, 1, 2, 4, 5, 6], [7, 8, 9]);

        // Islands come in the order of their lowest source vertex: 0, then the lone vertex 3, then
        // 7.
        var islands = MeshUtils.FindDisconnectedMeshes(mesh);

        Assert.Equal(3, islands.Length);
        // Sharing positions joins the two triangles but does not weld them: (1, 0, 0) and (0, 1,
        // 0) stay in twice, so six vertices remain.
        Assert.Equal(6, islands[0].VertexCount);
        // An island keeps both submeshes even when one is empty, so submesh numbers mean the same
        // as in the source.
        Assert.Equal(2, islands[0].SubMeshCount);
        Assert.Equal(6, islands[0].GetIndices(0).Length);
        Assert.Empty(islands[0].GetIndices(1));
        Assert.Equal([new Vector3(5, 0, 0)], islands[1].Vertices);
        Assert.Empty(islands[1].Triangles);
        Assert.Equal([0, 1, 2], islands[2].GetIndices(1));
        Assert.Empty(islands[2].GetIndices(0));
        // Vertices are numbered in the order the search reached them; the triangle keeps its index order.
        Assert.Equal(new Vector3(0, 0, 0), islands[0].Vertices[islands[0].GetIndices(0)[0]]);
        Assert.Equal(new Bounds(new Vector3(3.5f, 3.5f, 3), new Vector3(1, 1, 0)), islands[2].Bounds);
    }

    [Fact]
    public void An_empty_mesh_has_no_islands()
    {
        // No islands means an empty array, not null and not one empty mesh.
        Assert.Empty(MeshUtils.FindDisconnectedMeshes(new Mesh()));
        Assert.Empty(MeshUtils.FindDisconnectedMeshes(new FragmentData(0, 0).ToMesh()));
    }
}
