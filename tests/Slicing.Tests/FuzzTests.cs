/*
 * Feeds random input to MeshSlicer, Triangulator and ConstrainedTriangulator and checks only that
 * the output is well formed, not that it is geometrically right. A seed drives one Random through
 * 25,000 rounds, with even rounds slicing and odd ones triangulating. The helpers draw from that
 * same generator, so a failing round is reproduced by running its seed from the start, and a new
 * draw anywhere changes the rounds after it.
 */
using System.Numerics;
using Engine.Services;
using Slicing.Tests.Support;

namespace Slicing.Tests;

/// <summary>
/// Random small meshes, planes and point sets, many of them degenerate, through the slicer and both triangulators:
/// nothing throws, nothing hangs, every index names a vertex.
/// </summary>
public class FuzzTests
{
    /// <summary>
    /// Shared by the constrained runs; warnings are to be expected on such input and are not
    /// checked.
    /// </summary>
    private static readonly Log Quiet = new();

    /// <summary>
    /// Styles 0 to 3 are the ordinary ones: style 2 is flat and at most 0.00002 wide, and style 3
    /// scales each lattice point by its own factor. Anything else gives an extreme value; 1e30 is
    /// finite, but its square overflows a float.
    /// </summary>
    private static Vector3 Point(Random rng, int style) => style switch
    {
        // On a coarse lattice: exact repeats, points on axis planes, collinear runs.
        0 => new Vector3(rng.Next(-2, 3), rng.Next(-2, 3), rng.Next(-2, 3)) * 0.5f,
        1 => new Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1),
        2 => new Vector3(rng.NextSingle(), rng.NextSingle(), 0f) * 0.00002f,
        3 => new Vector3(rng.Next(5), rng.Next(5), rng.Next(5)) * rng.NextSingle(),
        _ => rng.Next(4) switch
        {
            0 => new Vector3(float.NaN, 0, 0),
            1 => new Vector3(float.PositiveInfinity, 1, 0),
            2 => new Vector3(1e30f, -1e30f, 1e30f),
            _ => Vector3.Zero,
        },
    };

    /// <summary>
    /// One point in 40 is extreme, so about a quarter of 12-point sets hold at least one.
    /// </summary>
    private static Vector3 AnyPoint(Random rng, int style) => rng.Next(40) == 0 ? Point(rng, 4) : Point(rng, style);

    private static Vector3 Normal(Random rng) => rng.Next(8) switch
    {
        0 => Vector3.Zero,
        1 => new Vector3(0, 1e-7f, 0),
        2 => new Vector3(float.NaN, 1, 0),
        3 => Vector3.UnitY * 2,
        4 => new Vector3(1, 1, 0),
        _ => new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f),
    };

    private static FragmentData RandomFragment(Random rng)
    {
        int style = rng.Next(4);
        int v = rng.Next(0, 13);
        var positions = Enumerable.Range(0, v).Select(_ => AnyPoint(rng, style)).ToArray();
        if (rng.Next(10) == 0 && v > 0) Array.Fill(positions, positions[0]);
        // Without vertices there must be no indices, since rng.Next(0) returns 0 and would name a
        // missing vertex. Repeated corners are allowed.
        int[] Indices(int triangles) => v == 0 ? [] : Enumerable.Range(0, 3 * triangles).Select(_ => rng.Next(v)).ToArray();
        var mesh = rng.Next(3) == 0
            ? TestMeshes.FromArrays(positions, Indices(rng.Next(0, 10)), Indices(rng.Next(0, 4)))
            : TestMeshes.FromArrays(positions, Indices(rng.Next(0, 12)));
        return new FragmentData(mesh);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Random_meshes_planes_and_point_sets_never_break(int seed)
    {
        var rng = new Random(seed);
        for (int round = 0; round < 25_000; round++)
        {
            string context = $"seed {seed} round {round}";
            try
            {
                if (round % 2 == 0) SliceCase(rng);
                else TriangulatorCase(rng);
            }
            catch (Exception e)
            {
                // Failed assertions are exceptions too, so they also get the seed and round added.
                Assert.Fail($"{context}: {e}");
            }
        }
    }

    private static void SliceCase(Random rng)
    {
        var data = RandomFragment(rng);
        var normal = Normal(rng);
        // One time in three the plane passes exactly through a vertex, if there is one.
        var origin = data.Vertices.Count > 0 && rng.Next(3) == 0 ? data.Vertices[rng.Next(data.Vertices.Count)].position : Point(rng, rng.Next(4));
        MeshSlicer.Slice(data, normal, origin, Vector2.One, Vector2.Zero, out var top, out var bottom);
        MeshChecks.AssertIndicesInRange(top);
        MeshChecks.AssertIndicesInRange(bottom);

        // Cut a piece again, so that cap vertices and cut-face triangles go through the slicer too.
        var piece = rng.Next(2) == 0 ? top : bottom;
        MeshSlicer.Slice(piece, Normal(rng), Point(rng, 1), Vector2.One, Vector2.Zero, out var a, out var b);
        MeshChecks.AssertIndicesInRange(a);
        MeshChecks.AssertIndicesInRange(b);
        // The results are dropped; these calls only have to finish without throwing.
        a.ToMesh();
        MeshUtils.FindDisconnectedMeshes(b.ToMesh());
    }

    private static void TriangulatorCase(Random rng)
    {
        int style = rng.Next(4);
        int n = rng.Next(0, 16);
        var pts = Enumerable.Range(0, n).Select(_ => new MeshVertex(AnyPoint(rng, style))).ToList();
        var normal = rng.Next(4) == 0 ? Normal(rng) : Vector3.UnitZ;
        // Flattening makes points that differed only in z coincide, which adds duplicates.
        if (normal == Vector3.UnitZ) pts = pts.Select(p => new MeshVertex(p.position with { Z = 0 })).ToList();

        var plain = new Triangulator(pts, normal).Triangulate();
        Assert.Equal(0, plain.Length % 3);
        // With n = 0 the range would be empty, but then the result must be empty as well and
        // nothing is compared.
        Assert.All(plain, i => Assert.InRange(i, 0, n - 1));

        var constraints = new List<EdgeConstraint>();
        if (n > 0)
        {
            if (rng.Next(2) == 0)
            {
                // A closed loop through some of the points, in either direction.
                var loop = Enumerable.Range(0, n).OrderBy(_ => rng.Next()).Take(rng.Next(1, n + 1)).ToArray();
                // The modulo closes the loop: 5, 2, 7 gives 5–2, 2–7 and 7–5, and a single point
                // gives an edge to itself. The shuffled order lets loops cross themselves.
                constraints.AddRange(loop.Select((v, i) => new EdgeConstraint(v, loop[(i + 1) % loop.Length])));
            }
            else
            {
                for (int k = rng.Next(0, 8); k > 0; k--) constraints.Add(new EdgeConstraint(rng.Next(n), rng.Next(n)));
            }
        }
        var constrained = new ConstrainedTriangulator(pts, constraints, normal) { Log = Quiet }.Triangulate();
        Assert.Equal(0, constrained.Length % 3);
        Assert.All(constrained, i => Assert.InRange(i, 0, n - 1));
    }
}
