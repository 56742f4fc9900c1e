/*
 * Checks generated meshes by measuring their geometry, and checks that scene JSON turns into the
 * same kind of meshes, with materials and sprites. The theory takes a shape name and its exact
 * volume from a table, builds the mesh through a switch on that name, then tests closure, winding,
 * normals, UVs and bounds in turn. The other test loads content from a temporary folder, which it
 * deletes even when an assertion fails.
 */
using System.Numerics;
using Engine.Content;
using Engine.Rendering;

namespace EndToEnd.Tests.Headless;

/// <summary>The shapes made in code are what the slicer needs: closed, outward-facing, with sound normals and UVs.</summary>
public sealed class MeshShapeTests
{
    /// <summary>
    /// Each name must match a case in Make exactly, or that row ends in an ArgumentException. The
    /// capsule's height of 2 includes both caps, so its straight part is 2 − 2 × 0.5 = 1 long.
    /// </summary>
    public static TheoryData<string, float> Shapes => new()
    {
        // shape, its exact volume (a faceted shape is a little smaller than the smooth one)
        { "box 1×2×3", 6f },
        { "sphere r 0.5", 4f / 3f * MathF.PI * 0.125f },
        { "cylinder r 0.5 h 2", MathF.PI * 0.25f * 2 },
        { "capsule r 0.5 h 2", MathF.PI * 0.25f * 1 + 4f / 3f * MathF.PI * 0.125f },
        { "torus 0.5 / 0.15", 2 * MathF.PI * MathF.PI * 0.5f * 0.15f * 0.15f },
        { "wedge 2×1×3", 3f },
    };

    private static Mesh Make(string name) => name switch
    {
        "box 1×2×3" => MeshFactory.Box(new Vector3(1, 2, 3)),
        "sphere r 0.5" => MeshFactory.Sphere(0.5f, 48),
        "cylinder r 0.5 h 2" => MeshFactory.Cylinder(0.5f, 2, 48),
        "capsule r 0.5 h 2" => MeshFactory.Capsule(0.5f, 2, 48),
        "torus 0.5 / 0.15" => MeshFactory.Torus(0.5f, 0.15f, 64, 24),
        "wedge 2×1×3" => MeshFactory.Wedge(new Vector3(2, 1, 3)),
        _ => throw new ArgumentException(name),
    };

    [Theory, MemberData(nameof(Shapes))]
    public void Every_shape_is_closed_and_outward_facing(string name, float volume)
    {
        var mesh = Make(name);
        var v = mesh.VerticesSpan.ToArray();
        var tris = mesh.GetIndices(0);
        // Twelve indices are four triangles, the fewest that can enclose a solid.
        Assert.True(tris.Length >= 12);

        // Closed: with coincident corners welded, each edge is walked once in each direction.
        var weld = new Dictionary<(int, int, int), int>();
        // Positions are rounded to 1/10000 of a unit, so vertices split for separate normals or
        // UVs share one id. A new id is the dictionary's count before the insertion: 0, 1, 2 and
        // so on.
        int Id(Vector3 p) { var k = ((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f)); return weld.TryGetValue(k, out var i) ? i : weld[k] = weld.Count; }
        var edges = new Dictionary<(int, int), int>();
        for (int t = 0; t < tris.Length; t += 3)
            for (int e = 0; e < 3; e++)
            {
                // The remainder wraps the last corner to the first, giving the directed edges 0→1,
                // 1→2 and 2→0.
                var key = (Id(v[tris[t + e]]), Id(v[tris[t + (e + 1) % 3]]));
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        foreach (var (edge, count) in edges)
        {
            // A count of 2 means two triangles walk the edge the same way: one is flipped, or a
            // surface is doubled.
            Assert.Equal(1, count);
            Assert.True(edges.ContainsKey((edge.Item2, edge.Item1)), $"{name}: edge {edge} has no twin, the surface has a hole");
        }

        // Outward: (b − a) × (c − a) points out, so the signed volume is positive and near the true one.
        float signed = 0;
        // Each triangle forms a tetrahedron with the origin, and its signed volume is a · (b × c)
        // / 6. On a closed surface the parts outside the solid cancel, so the sum doesn't depend
        // on where the origin lies.
        for (int t = 0; t < tris.Length; t += 3)
            signed += Vector3.Dot(v[tris[t]], Vector3.Cross(v[tris[t + 1]], v[tris[t + 2]])) / 6;
        // For the box this allows 5.82 to 6.0006: up to 3% is lost to flat facets, and the sliver
        // above covers float rounding. Inward winding gives a negative sum and fails.
        Assert.InRange(signed, volume * 0.97f, volume * 1.0001f);

        // Normals: unit length, on the outer side of every triangle that uses them; UVs within the texture.
        var n = mesh.NormalsSpan; var uv = mesh.UvSpan;
        Assert.Equal(v.Length, n.Length);
        Assert.Equal(v.Length, uv.Length);
        for (int i = 0; i < n.Length; i++)
        {
            Assert.InRange(n[i].Length(), 0.999f, 1.001f);
            Assert.InRange(uv[i].X, 0, 1); Assert.InRange(uv[i].Y, 0, 1);
        }
        for (int t = 0; t < tris.Length; t += 3)
        {
            // The cross product is left unnormalised because only the sign of the dot product
            // matters. A zero-area triangle gives 0 and fails too.
            var face = Vector3.Cross(v[tris[t + 1]] - v[tris[t]], v[tris[t + 2]] - v[tris[t]]);
            for (int k = 0; k < 3; k++) Assert.True(Vector3.Dot(face, n[tris[t + k]]) > 0, $"{name}: a normal points into the solid");
        }
        Assert.Equal(Bounds.FromMinMax(v.Aggregate(Vector3.Min), v.Aggregate(Vector3.Max)), mesh.Bounds);
    }

    [Fact]
    public void A_scene_file_writes_meshes_materials_and_colours()
    {
        var root = Directory.CreateTempSubdirectory("mesh-content").FullName;
        try
        {
            // The 400 segments push the vertex count past the 65,536 that a 16-bit index can
            // address, and the two bands become two submeshes, one for each material.
            File.WriteAllText(Path.Combine(root, "s.json"), """
                { "format": 1, "name": "ball", "components": [
                  { "type": "MeshFilter", "Mesh": { "shape": "sphere", "radius": 1, "segments": 400, "bands": 2 } },
                  { "type": "MeshRenderer", "Materials": [ "#7E57C2", { "color": [1, 0.5, 0, 0.5], "unlit": true } ] } ] }
                """);
            var go = new ContentLoader(root).ReadText(File.ReadAllText(Path.Combine(root, "s.json")))[0];
            var mesh = go.GetComponent<MeshFilter>()!.Mesh!;
            Assert.True(mesh.VertexCount > 70_000);
            Assert.Equal(2, mesh.SubMeshCount);
            // The bands only divide the triangles: together they hold as many indices as the same
            // sphere in one piece.
            Assert.Equal(mesh.GetIndices(0).Length + mesh.GetIndices(1).Length, MeshFactory.Sphere(1, 400).GetIndices(0).Length);
            var m = go.GetComponent<MeshRenderer>()!;
            Assert.Equal(Color.Parse("#7E57C2"), m.MaterialFor(0)!.Color);
            Assert.Equal(new Color(1, 0.5f, 0, 0.5f), m.MaterialFor(1)!.Color);
            Assert.True(m.MaterialFor(1)!.Unlit);

            // The loader is rooted at the temporary folder, so the texture has to be there before
            // the sprite is read.
            File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "textures", "coin.png"), Path.Combine(root, "coin.png"));
            var sprite = new ContentLoader(root).ReadText("""
                { "format": 1, "name": "s", "components": [ { "type": "SpriteRenderer", "Sprite": { "texture": "coin.png", "pixelsPerUnit": 64 } } ] }
                """)[0].GetComponent<SpriteRenderer>()!.Sprite!;
            Assert.Equal(new Vector2(2, 2), sprite.WorldSize);          // 128 px at 64 px per unit, known without a window

            // An unknown shape must fail the load, with the offending name in the message.
            var bad = Assert.Throws<ContentException>(() => new ContentLoader(root).ReadText("""
                { "format": 1, "name": "x", "components": [ { "type": "MeshFilter", "Mesh": { "shape": "dodecahedron" } } ] }
                """));
            Assert.Contains("dodecahedron", bad.Message);
            // Five hex digits, where the accepted colour above has six.
            Assert.Throws<ContentException>(() => new ContentLoader(root).ReadText("""
                { "format": 1, "name": "x", "components": [ { "type": "MeshRenderer", "Materials": [ "#12345" ] } ] }
                """));
        }
        finally { Directory.Delete(root, true); }
    }
}
