/*
 * Checks how FragmentData and the small records it holds store a mesh. Most tests fill a fragment
 * by hand or read one through TestMeshes.FromArrays, then compare its lists, counts and bounds
 * with literal values. The rule behind many of the expected numbers is the combined index space:
 * an index below Vertices.Count addresses Vertices, and a higher one addresses CutVertices after
 * subtracting that count. Constraints differ, as their indices refer to CutVertices alone.
 */
using System.Numerics;
using Slicing.Tests.Support;

namespace Slicing.Tests;

public class MeshModelTests
{
    /// <summary>
    /// Six points in the plane y = 0 spanning 2 × 1, which is why the expected bounds have zero
    /// height and their centre at (1, 0, 0.5).
    /// </summary>
    private static readonly Vector3[] Square =
        [new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1), new(2, 0, 0), new(2, 0, 1)];

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 3)]
    [InlineData(3, 3)]
    public void Reading_keeps_the_first_two_sub_meshes(int subMeshes, int expectedCutFaceIndices)
    {
        // With one list the cut-face list comes out empty; with three, the last is dropped, so the
        // expected count stays at 3 rather than 6.
        int[][] lists = [[0, 1, 2, 0, 2, 3], [1, 4, 5], [4, 5, 2]];
        var mesh = TestMeshes.FromArrays(Square, lists.Take(subMeshes).ToArray());

        var data = new FragmentData(mesh);

        Assert.Equal(lists[0], data.Triangles[0]);
        Assert.Equal(expectedCutFaceIndices, data.Triangles[1].Count);
        if (subMeshes > 1) Assert.Equal(lists[1], data.Triangles[1]);
        // triangleCount counts indices, not triangles: two lists of 6 and 3 give 9.
        Assert.Equal(6 + expectedCutFaceIndices, data.triangleCount);
        Assert.Equal(Square.Select(p => p), data.Vertices.Select(v => v.position));
        Assert.Equal(new Vector3(1, 0, 0.5f), data.Bounds.Center);
        Assert.Equal(new Vector3(2, 0, 1), data.Bounds.Size);

        var back = data.ToMesh();
        Assert.Equal(2, back.SubMeshCount);
        Assert.Equal(expectedCutFaceIndices, back.GetIndices(1).Length);
    }

    [Fact]
    public void A_mesh_missing_normals_or_texture_coordinates_cannot_be_read()
    {
        var mesh = TestMeshes.FromArrays(Square, [0, 1, 2]);
        // Leaves three normals for six vertices, so reading must fail on the fourth vertex instead
        // of filling in a default.
        mesh.Normals = mesh.Normals.Take(3).ToArray();
        Assert.Throws<ArgumentOutOfRangeException>(() => new FragmentData(mesh));
    }

    [Fact]
    public void ToMesh_writes_vertices_then_cut_vertices_in_one_index_space()
    {
        var data = new FragmentData(8, 0);
        for (int i = 0; i < 8; i++) data.Vertices.Add(new MeshVertex(new Vector3(i, 0, 0), Vector3.UnitY, new Vector2(i, 0)));
        for (int i = 0; i < 4; i++) data.CutVertices.Add(new MeshVertex(new Vector3(100 + i, 0, 0), -Vector3.UnitY, Vector2.One));
        data.AddTriangle(0, 1, 2, SlicedMeshSubmesh.Default);
        // With eight ordinary vertices, 8, 9 and 11 mean cut vertices 0, 1 and 3. Cut vertex 2 is
        // in no triangle but is still written, hence 12 vertices below.
        data.AddTriangle(8, 9, 11, SlicedMeshSubmesh.CutFace);

        var mesh = data.ToMesh();

        Assert.Equal(12, mesh.VertexCount);
        Assert.Equal(data.CutVertices.Select(v => v.position), mesh.Vertices[8..]);
        Assert.Equal(-Vector3.UnitY, mesh.Normals[11]);
        Assert.Equal([0, 1, 2], mesh.GetIndices(0));
        Assert.Equal([8, 9, 11], mesh.GetIndices(1));
        // The finished mesh's bounds do cover the cut vertices, the farthest being at 100 + 3,
        // unlike the fragment's own CalculateBounds.
        Assert.Equal(new Vector3(103, 0, 0), mesh.Bounds.Max);
    }

    [Fact]
    public void Bounds_ignore_cut_vertices_and_an_empty_fragment_has_negative_infinite_size()
    {
        var data = new FragmentData(4, 0);
        data.Vertices.Add(new MeshVertex(new Vector3(-1, 0, 0)));
        data.Vertices.Add(new MeshVertex(new Vector3(1, 2, 4)));
        data.CutVertices.Add(new MeshVertex(new Vector3(50, 50, 50)));
        data.CalculateBounds();
        Assert.Equal(new Vector3(0, 1, 2), data.Bounds.Center);
        Assert.Equal(new Vector3(2, 2, 4), data.Bounds.Size);

        // With no vertex to take in, the size is negative infinity on each axis, not zero, so
        // callers must not read it as a point-sized box.
        var empty = new FragmentData(0, 0);
        empty.CalculateBounds();
        Assert.Equal(Vector3.Zero, empty.Bounds.Center);
        Assert.Equal(new Vector3(float.NegativeInfinity), empty.Bounds.Size);
    }

    [Fact]
    public void Mapped_vertices_and_triangles_go_through_the_index_map()
    {
        var data = new FragmentData(5, 3);
        // Source index 4 becomes local vertex 0 and source index 2 becomes local 1, so the
        // triangle (2, 4, 2) is stored as (1, 0, 1).
        data.AddMappedVertex(new MeshVertex(Vector3.One), 4);
        data.AddMappedVertex(new MeshVertex(Vector3.Zero), 2);
        // A cut-face vertex goes into both lists: Vertices grows to 3, CutVertices to 1, and
        // vertexCount is their sum, 4.
        data.AddCutFaceVertex(Vector3.UnitX, Vector3.UnitY, Vector2.Zero);
        data.AddMappedTriangle(2, 4, 2, SlicedMeshSubmesh.CutFace);

        // An entry never mapped is also 0, so the map alone cannot tell it from a vertex mapped to
        // 0: here only entry 4 is a real 0.
        Assert.Equal([0, 0, 1, 0, 0], data.IndexMap);
        Assert.Equal([1, 0, 1], data.GetTriangles(1));
        Assert.Equal(3, data.Vertices.Count);
        Assert.Equal(Vector3.UnitX, data.CutVertices.Single().position);
        Assert.Equal(4, data.vertexCount);
    }

    public static TheoryData<float[], int, int[]> WeldCases => new()
    {
        { [0f, 0.000009f], 1, [0, 0] },
        { [0f, 0.00002f], 2, [0, 1] },
        // A chain: the middle welds to the first; the third is compared with the first only and stays.
        { [0f, 0.000006f, 0.000012f], 2, [0, 0, 1] },
        { [0f, 1f, 0.000001f, 1.000001f, 0.5f], 3, [0, 1, 0, 1, 2] },
    };

    [Theory]
    [MemberData(nameof(WeldCases))]
    public void Weld_merges_cut_vertices_closer_than_the_tolerance(float[] xs, int kept, int[] map)
    {
        var data = new FragmentData(xs.Length, 0);
        foreach (float x in xs) data.CutVertices.Add(new MeshVertex(new Vector3(x, 3f, -2f)));
        // The constraints form a ring, so each cut vertex occurs once as v1 and once as v2 and
        // both ends of the remapping are checked.
        for (int i = 0; i < xs.Length; i++) data.Constraints.Add(new EdgeConstraint(i, (i + 1) % xs.Length));

        data.WeldCutFaceVertices();

        Assert.Equal(kept, data.CutVertices.Count);
        // Welding rewrites constraints but removes none, even when both ends merge: in the first
        // case (0, 1) and (1, 0) both become (0, 0).
        Assert.Equal(xs.Length, data.Constraints.Count);
        for (int i = 0; i < xs.Length; i++)
        {
            Assert.Equal(map[i], data.Constraints[i].v1);
            Assert.Equal(map[(i + 1) % xs.Length], data.Constraints[i].v2);
        }
    }

    [Fact]
    public void Records_compare_as_the_slicer_needs()
    {
        var a = new MeshVertex(new Vector3(1, 2, 3), Vector3.UnitX, Vector2.One);
        var b = new MeshVertex(new Vector3(1, 2, 3));
        // Equality and hash use the position alone; normal and texture coordinates differ here.
        // The comparison is exact, as the next float above 3 already makes a different vertex.
        Assert.True(a == b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.False(a.Equals("not a vertex"));
        Assert.NotEqual(a, new MeshVertex(new Vector3(1, 2, 3.0000002f)));
        // Two Vector3 of 12 bytes and a Vector2 of 8, with no padding.
        Assert.Equal(32, System.Runtime.InteropServices.Marshal.SizeOf<MeshVertex>());
        Assert.Equal($"Position = {a.position}, Normal = {a.normal}, UV = {a.uv}", a.ToString());

        var e = new EdgeConstraint(3, 7, 1, 2, Triangulator.E23);
        // An edge equals its reverse whatever triangles it borders, so its hash must not depend on
        // the order of the ends.
        Assert.True(e == new EdgeConstraint(7, 3));
        Assert.Equal(e.GetHashCode(), new EdgeConstraint(7, 3).GetHashCode());
        Assert.True(e != new EdgeConstraint(3, 8));
        Assert.False(e.Equals((object)"edge"));
        Assert.Equal("Edge: T1->T2 (V3->V7)", e.ToString());
        Assert.Equal((-1, -1, 0), (new EdgeConstraint(0, 1).t1, new EdgeConstraint(0, 1).t2, new EdgeConstraint(0, 1).t1Edge));
    }
}
