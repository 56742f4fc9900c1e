using System.Numerics;

namespace Slicing.Tests.Support;

/// <summary>Independent measurements of fragments, in double precision where it matters.</summary>
internal static class MeshChecks
{
    public static Vector3 Position(FragmentData f, int combined) =>
        combined < f.Vertices.Count ? f.Vertices[combined].position : f.CutVertices[combined - f.Vertices.Count].position;

    public static double Area(FragmentData f, SlicedMeshSubmesh sub)
    {
        double area = 0;
        var list = f.Triangles[(int)sub];
        for (int i = 0; i + 2 < list.Count; i += 3)
            area += TriangleArea(Position(f, list[i]), Position(f, list[i + 1]), Position(f, list[i + 2]));
        return area;
    }

    public static double TriangleArea(Vector3 a, Vector3 b, Vector3 c)
    {
        double ux = b.X - a.X, uy = b.Y - a.Y, uz = b.Z - a.Z, vx = c.X - a.X, vy = c.Y - a.Y, vz = c.Z - a.Z;
        double x = uy * vz - uz * vy, y = uz * vx - ux * vz, z = ux * vy - uy * vx;
        return 0.5 * Math.Sqrt(x * x + y * y + z * z);
    }

    public static void AssertIndicesInRange(FragmentData f)
    {
        int count = f.vertexCount;
        foreach (var list in f.Triangles)
        {
            Assert.Equal(0, list.Count % 3);
            foreach (int i in list) Assert.InRange(i, 0, count - 1);
        }
    }

    /// <summary>
    /// Asserts the fragment is a closed oriented surface: with positions merged within 1e-5 (transitively), or only
    /// where they are identical when <paramref name="exact"/>, every directed edge of a non-degenerate triangle is
    /// matched by exactly as many reverse edges.
    /// </summary>
    public static void AssertClosed(FragmentData f, bool exact = false)
    {
        var open = OpenEdges(f, exact);
        Assert.True(open.Count == 0, $"{open.Count} open edges, the first at "
            + string.Join(", ", open.Take(5).Select(e => $"{e.A}–{e.B}")));
    }

    /// <summary>
    /// The edges of the fragment's surface that are not matched by as many reverse edges, positions merged as in
    /// <see cref="AssertClosed"/>: none for a closed surface.
    /// </summary>
    public static List<(Vector3 A, Vector3 B)> OpenEdges(FragmentData f, bool exact = false)
    {
        var positions = new List<MeshVertex>(f.vertexCount);
        positions.AddRange(f.Vertices);
        positions.AddRange(f.CutVertices);
        // Merge positions transitively: the side triangles keep the unwelded cut points while the cap uses their
        // welded representatives, so a chain of near points can sit on both sides of one seam.
        var points = positions.Select(v => v.position).ToArray();
        var (start, near) = exact ? SamePosition(points) : PointGrid.Neighbours(points);
        var id = Enumerable.Range(0, points.Length).ToArray();
        int Find(int x) { while (id[x] != x) x = id[x] = id[id[x]]; return x; }
        for (int i = 0; i < points.Length; i++)
            for (int k = start[i]; k < start[i + 1]; k++) id[Find(i)] = Find(near[k]);
        for (int i = 0; i < id.Length; i++) id[i] = Find(i);
        var balance = new Dictionary<(int, int), int>();
        foreach (var list in f.Triangles)
            for (int i = 0; i + 2 < list.Count; i += 3)
            {
                int a = id[list[i]], b = id[list[i + 1]], c = id[list[i + 2]];
                if (a == b || b == c || c == a) continue;
                Count(a, b); Count(b, c); Count(c, a);
            }
        return balance.Where(kv => kv.Value != 0).Select(kv => (points[kv.Key.Item1], points[kv.Key.Item2])).ToList();

        void Count(int a, int b)
        {
            var key = a < b ? (a, b) : (b, a);
            balance[key] = balance.GetValueOrDefault(key) + (a < b ? 1 : -1);
        }
    }

    private static (int[] start, int[] near) SamePosition(Vector3[] points)
    {
        var first = new Dictionary<Vector3, int>();
        var start = new int[points.Length + 1];
        var near = new List<int>();
        for (int i = 0; i < points.Length; i++)
        {
            if (first.TryGetValue(points[i], out int j)) near.Add(j);
            else first[points[i]] = i;
            start[i + 1] = near.Count;
        }
        return (start, near.ToArray());
    }

    /// <summary>The signed volume enclosed by all triangles of the fragment, in double precision.</summary>
    public static double Volume(FragmentData f)
    {
        double v = 0;
        foreach (var list in f.Triangles)
            for (int i = 0; i + 2 < list.Count; i += 3)
            {
                Vector3 a = Position(f, list[i]), b = Position(f, list[i + 1]), c = Position(f, list[i + 2]);
                v += (double)a.X * ((double)b.Y * c.Z - (double)b.Z * c.Y) + (double)a.Y * ((double)b.Z * c.X - (double)b.X * c.Z)
                    + (double)a.Z * ((double)b.X * c.Y - (double)b.Y * c.X);
            }
        return v / 6;
    }

    /// <summary>
    /// The area of the mesh's cross-section with the plane, from the cut segments of its triangles in double precision:
    /// half the normal component of the summed cross products, which subtracts holes by their orientation.
    /// </summary>
    public static double CrossSection(FragmentData f, Vector3 normal, Vector3 origin)
    {
        var n = Vector3.Normalize(normal);
        double sx = 0, sy = 0, sz = 0;
        foreach (var list in f.Triangles)
            for (int i = 0; i + 2 < list.Count; i += 3)
            {
                var p = new[] { Position(f, list[i]), Position(f, list[i + 1]), Position(f, list[i + 2]) };
                var d = p.Select(v => (double)Vector3.Dot(normal, v - origin)).ToArray();
                var up = d.Select(x => x >= 0).ToArray();
                if (up.All(u => u) || up.All(u => !u)) continue;
                // Rotate so the lone vertex is third, keeping winding; then the cut runs from edge 2-3 to edge 3-1.
                int lone = up[0] == up[1] ? 2 : up[1] == up[2] ? 0 : 1;
                int a = (lone + 1) % 3, b = (lone + 2) % 3, c = lone;
                var P = Lerp(p[b], p[c], d[b], d[c]);
                var Q = Lerp(p[c], p[a], d[c], d[a]);
                // Orientation of the segment is that of the upper part's boundary; flip when the lone vertex is above.
                if (up[c]) (P, Q) = (Q, P);
                sx += P.y * Q.z - P.z * Q.y; sy += P.z * Q.x - P.x * Q.z; sz += P.x * Q.y - P.y * Q.x;
            }
        return Math.Abs(0.5 * (sx * n.X + sy * n.Y + sz * n.Z));

        static (double x, double y, double z) Lerp(Vector3 u, Vector3 v, double du, double dv)
        {
            double s = du / (du - dv);
            return (u.X + (v.X - u.X) * s, u.Y + (v.Y - u.Y) * s, u.Z + (v.Z - u.Z) * s);
        }
    }
}
