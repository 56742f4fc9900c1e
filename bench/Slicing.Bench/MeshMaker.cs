/*
 * Builds repeatable test meshes for the slicing and island benchmarks. Each method gathers
 * positions and triangle corners in lists, then gives the mesh its vertex arrays first and its
 * indices after. No state outlives a call.
 */
using System.Numerics;
using Engine.Rendering;

namespace Slicing.Bench;

internal static class MeshMaker
{
    /// <summary>A unit latitude-longitude sphere with one vertex per grid point.</summary>
    public static Mesh Sphere(int rings, int segments)
    {
        var p = new List<Vector3>();
        var uv = new List<Vector2>();
        // Both bounds are inclusive: the last column repeats the first one's positions with u = 1,
        // and each pole is a whole row of vertices in one place, up to rounding.
        for (int j = 0; j <= rings; j++)
            for (int i = 0; i <= segments; i++)
            {
                float theta = 2f * MathF.PI * i / segments, phi = MathF.PI * j / rings;
                p.Add(new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta)));
                uv.Add(new Vector2((float)i / segments, (float)j / rings));
            }
        var tri = new List<int>();
        for (int j = 0; j < rings; j++)
            for (int i = 0; i < segments; i++)
            {
                // A row holds segments + 1 vertices: with 8 segments, j = 1 and i = 2 give a = 11,
                // b = 12, c = 21, d = 20.
                int a = j * (segments + 1) + i, b = a + 1, c = a + segments + 2, d = a + segments + 1;
                tri.AddRange([a, c, b, a, d, c]);
            }
        var mesh = new Mesh("Sphere") { Vertices = p.ToArray(), Normals = p.ToArray(), Uv = uv.ToArray() };
        mesh.SetIndices(tri.ToArray(), 0);
        return mesh;
    }

    /// <summary>A grid of separate boxes with per-face vertices: islands joined inside a box by shared positions only.</summary>
    public static Mesh Boxes(int vertexCount)
    {
        // Six faces of four vertices make 24 a box, so 2,000 gives 83 boxes with 1,992 vertices.
        int boxes = Math.Max(1, vertexCount / 24);
        int side = (int)Math.Ceiling(Math.Cbrt(boxes));
        var p = new List<Vector3>();
        var tri = new List<int>();
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        for (int b = 0; b < boxes; b++)
        {
            // With side 5, box 82 sits at grid place (2, 1, 3). Centres are 2 apart and edges 1
            // long, so boxes never touch.
            var centre = new Vector3(b % side, b / side % side, b / (side * side)) * 2f;
            foreach (var n in normals)
            {
                var u = MathF.Abs(n.X) > 0 ? Vector3.UnitY : Vector3.UnitX;
                var v = Vector3.Cross(n, u);
                int s = p.Count;
                p.AddRange([centre + (n - u - v) * 0.5f, centre + (n + u - v) * 0.5f, centre + (n + u + v) * 0.5f, centre + (n - u + v) * 0.5f]);
                tri.AddRange([s, s + 1, s + 2, s, s + 2, s + 3]);
            }
        }
        var mesh = new Mesh("Boxes") { Vertices = p.ToArray(), Normals = p.ToArray(), Uv = p.Select(q => new Vector2(q.X, q.Y)).ToArray() };
        mesh.SetIndices(tri.ToArray(), 0);
        return mesh;
    }
}
