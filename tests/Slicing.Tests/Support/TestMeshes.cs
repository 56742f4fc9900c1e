/*
 * Builds the solids that slicing tests cut, mostly through a private builder that gathers vertices
 * and triangles in lists and turns them into a mesh at the end. Box, sphere and torus pass a
 * surface function to the builder's grid, and the prism adds flat quads and triangles; both routes
 * wind each triangle by an outward direction. Compound solids are finished meshes appended with
 * shifted indices, their winding left as it is. FromArrays bypasses the builder and takes its
 * indices as given.
 */
using System.Numerics;
using Engine.Rendering;

namespace Slicing.Tests.Support;

/// <summary>Closed, outward-wound test meshes with one normal and texture coordinate per vertex.</summary>
internal static class TestMeshes
{
    /// <summary>An axis-aligned box centred at <paramref name="center"/>, each face a grid of n × n quads with its own vertices.</summary>
    public static Mesh Box(Vector3 center, Vector3 size, int n = 1)
    {
        var b = new Builder();
        Vector3[] axes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        foreach (var normal in axes.SelectMany(a => new[] { a, -a }))
        {
            // The tangent u must not be parallel to the normal, or the cross product would be
            // zero. Because u × v equals the normal, grid quads already face outward for a
            // positive size.
            var u = Math.Abs(normal.X) > 0 ? Vector3.UnitY : Vector3.UnitX;
            var v = Vector3.Cross(normal, u);
            b.Grid(n, n, false, false, (s, t) => center + size * (normal * 0.5f + u * (s - 0.5f) + v * (t - 0.5f)), _ => normal);
        }
        return b.ToMesh("Box");
    }

    public static Mesh UnitCube() => Box(Vector3.Zero, Vector3.One);

    public static Mesh Sphere(Vector3 center, float radius, int rings, int segments)
    {
        var b = new Builder();
        // Only s wraps. At t = 0 the whole row of vertices falls on the top pole, so one triangle
        // of each quad there has no area but is still emitted. At t = 1 the sine of a float π is
        // not quite zero, so the bottom row is only nearly one point.
        b.Grid(segments, rings, true, false, (s, t) =>
        {
            float theta = s * 2f * MathF.PI, phi = t * MathF.PI;
            return center + radius * new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
        }, p => p - center);
        return b.ToMesh("Sphere");
    }

    public static Mesh Torus(Vector3 center, float major, float minor, int around, int tube)
    {
        var b = new Builder();
        b.Grid(around, tube, true, true, (s, t) =>
        {
            float a = s * 2f * MathF.PI, c = t * 2f * MathF.PI;
            var ring = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            return center + ring * (major + minor * MathF.Cos(c)) + Vector3.UnitY * (minor * MathF.Sin(c));
        }, p =>
        {
            // The outward direction runs from the nearest point of the tube's centre circle, not
            // from the torus centre, which would be wrong on the inner side. This needs major >
            // minor, so that the point stays off the axis and on its own side of it.
            var d = p - center;
            var ring = Vector3.Normalize(new Vector3(d.X, 0f, d.Z)) * major;
            return d - ring;
        });
        return b.ToMesh("Torus");
    }

    /// <summary>A U of three boxes: two arms on a base, arms reaching from y = 1 to y = 3.</summary>
    public static Mesh UShape()
    {
        // Each box keeps its six faces, so at y = 1 the arms' bottoms lie against the base's top,
        // facing the other way. The signed volume is 3 + 2 + 2 = 7.
        var parts = new[]
        {
            Box(new Vector3(0f, 0.5f, 0f), new Vector3(3f, 1f, 1f)),
            Box(new Vector3(-1f, 2f, 0f), new Vector3(1f, 2f, 1f)),
            Box(new Vector3(1f, 2f, 0f), new Vector3(1f, 2f, 1f)),
        };
        return Merge(parts, "U");
    }

    /// <summary>
    /// A prism over a counter-clockwise outline in the xy plane, from z0 to z1; the outline must be star-shaped from its
    /// first point (its caps are fans from there). Every face has its own vertices.
    /// </summary>
    public static Mesh Prism(Vector2[] outline, float z0, float z1)
    {
        var b = new Builder();
        for (int i = 0; i < outline.Length; i++)
        {
            var p = outline[i];
            var q = outline[(i + 1) % outline.Length];
            // The edge direction turned clockwise, which points out of a counter-clockwise
            // outline: (0,0) to (2,0) gives (0,−2). Neighbouring points must differ, or
            // normalising yields NaN.
            var outward = new Vector3(q.Y - p.Y, p.X - q.X, 0);
            b.Quad(new Vector3(p, z0), new Vector3(q, z0), new Vector3(q, z1), new Vector3(p, z1), outward);
        }
        // Both caps list the fan in the same order; the builder flips the one whose normal points
        // down. An outline of 6 points gives 4 triangles per cap.
        foreach (var (z, up) in new[] { (z1, 1f), (z0, -1f) })
            for (int i = 1; i + 1 < outline.Length; i++)
                b.Triangle(new Vector3(outline[0], z), new Vector3(outline[i], z), new Vector3(outline[i + 1], z), new Vector3(0, 0, up));
        return b.ToMesh("Prism");
    }

    /// <summary>The L of the outline (0,0), (2,0), (2,1), (1,1), (1,2), (0,2), one unit tall.</summary>
    public static Mesh LPrism() => Prism([new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)], 0, 1);

    /// <summary>A box with a cavity: the outer box, and inside it a box <paramref name="wall"/> smaller on every side, wound inwards.</summary>
    public static Mesh HollowBox(Vector3 center, float size, float wall)
    {
        var inner = Box(center, new Vector3(size - 2 * wall));
        var tri = inner.Triangles;
        // Swapping two corners reverses each triangle, so the cavity counts as negative volume:
        // size 2 and wall 0.5 give 8 − 1 = 7. The wall must be less than half the size.
        for (int i = 0; i + 2 < tri.Length; i += 3) (tri[i + 1], tri[i + 2]) = (tri[i + 2], tri[i + 1]);
        inner.Normals = inner.Normals.Select(n => -n).ToArray();
        inner.SetIndices(tri, 0);
        return Merge([Box(center, new Vector3(size)), inner], "Hollow box");
    }

    /// <summary>Two unit cubes side by side, sharing the face x = <paramref name="center"/>.X, each closed on its own.</summary>
    public static Mesh TwoBoxes(Vector3 center) =>
        Merge([Box(center - new Vector3(0.5f, 0, 0), Vector3.One), Box(center + new Vector3(0.5f, 0, 0), Vector3.One)], "Two boxes");

    public static Mesh Merge(IEnumerable<Mesh> meshes, string name)
    {
        var b = new Builder();
        foreach (var m in meshes) b.Append(m);
        return b.ToMesh(name);
    }

    /// <summary>
    /// Nothing is rewound or checked, so open or inverted surfaces can be made. The submesh count
    /// is set before the indices of each submesh are assigned.
    /// </summary>
    public static Mesh FromArrays(Vector3[] positions, params int[][] subMeshes)
    {
        var mesh = new Mesh("Test")
        {
            Vertices = positions,
            Normals = positions.Select(_ => Vector3.UnitY).ToArray(),
            Uv = positions.Select(p => new Vector2(p.X, p.Z)).ToArray(),
            SubMeshCount = Math.Max(1, subMeshes.Length),
        };
        for (int s = 0; s < subMeshes.Length; s++) mesh.SetIndices(subMeshes[s], s);
        return mesh;
    }

    private sealed class Builder
    {
        /// <summary>
        /// Positions, normals and texture coordinates run in parallel: whatever adds a vertex must
        /// add to all three lists, or later indices pick the wrong attributes.
        /// </summary>
        private readonly List<Vector3> _p = [];
        private readonly List<Vector3> _n = [];
        private readonly List<Vector2> _uv = [];
        private readonly List<int> _tri = [];

        public void Grid(int cols, int rows, bool wrapS, bool wrapT, Func<float, float, Vector3> at, Func<Vector3, Vector3> outward)
        {
            int start = _p.Count;
            for (int j = 0; j <= rows; j++)
                for (int i = 0; i <= cols; i++)
                {
                    float s = (float)i / cols, t = (float)j / rows;
                    var p = at(s, t);
                    _p.Add(p);
                    var o = outward(p);
                    // A zero outward vector would normalise to NaN, so it falls back to +Y.
                    _n.Add(o.LengthSquared() > 0 ? Vector3.Normalize(o) : Vector3.UnitY);
                    _uv.Add(new Vector2(s, t));
                }
            int Index(int i, int j)
            {
                // Wrapping sends the last column or row back to the first, closing the seam with
                // shared vertices instead of rounded near-copies. The duplicates stay in the list
                // unused, so the stride remains cols + 1.
                if (wrapS) i %= cols;
                if (wrapT) j %= rows;
                return start + j * (cols + 1) + i;
            }
            for (int j = 0; j < rows; j++)
                for (int i = 0; i < cols; i++)
                {
                    int a = Index(i, j), b = Index(i + 1, j), c = Index(i + 1, j + 1), d = Index(i, j + 1);
                    Add(a, b, c, outward);
                    Add(a, c, d, outward);
                }
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
        {
            Triangle(a, b, c, outward);
            Triangle(a, c, d, outward);
        }

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
        {
            int s = _p.Count;
            var n = Vector3.Normalize(outward);
            foreach (var p in new[] { a, b, c })
            {
                _p.Add(p);
                _n.Add(n);
                _uv.Add(new Vector2(p.X + p.Z, p.Y));
            }
            Add(s, s + 1, s + 2, _ => n);
        }

        public void Append(Mesh m)
        {
            int start = _p.Count;
            _p.AddRange(m.Vertices);
            _n.AddRange(m.Normals);
            _uv.AddRange(m.Uv);
            // Indices move up by the vertex count before the append. They skip the winding test in
            // Add, which keeps an inverted cavity inverted.
            _tri.AddRange(m.Triangles.Select(i => i + start));
        }

        private void Add(int a, int b, int c, Func<Vector3, Vector3> outward)
        {
            var pa = _p[a]; var pb = _p[b]; var pc = _p[c];
            var cross = Vector3.Cross(pb - pa, pc - pa);
            var o = outward((pa + pb + pc) / 3f);
            // The outward direction is taken at the centroid. With a = (0,0,0), b = (0,1,0), c =
            // (1,0,0) and outward +z, the dot product is −1, so a, c, b is stored. A triangle
            // without area gives 0 and keeps its order.
            if (Vector3.Dot(cross, o) < 0) (b, c) = (c, b);
            _tri.Add(a); _tri.Add(b); _tri.Add(c);
        }

        public Mesh ToMesh(string name)
        {
            var mesh = new Mesh(name) { Vertices = _p.ToArray(), Normals = _n.ToArray(), Uv = _uv.ToArray() };
            mesh.SetIndices(_tri.ToArray(), 0);
            return mesh;
        }
    }
}
