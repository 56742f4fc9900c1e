using System.Numerics;

namespace Slicing.Tests.Support;

/// <summary>Planar point sets and directed outlines in the plane z = 0, seen from +z (normal +z).</summary>
internal static class Outlines
{
    public static List<MeshVertex> Points(params (float x, float y)[] xy) =>
        xy.Select(p => new MeshVertex(new Vector3(p.x, p.y, 0f))).ToList();

    /// <summary>Constraints closing each loop, counter-clockwise loops enclosing what is kept.</summary>
    public static List<EdgeConstraint> Loops(params int[][] loops) =>
        loops.SelectMany(l => l.Select((v, i) => new EdgeConstraint(v, l[(i + 1) % l.Length]))).ToList();

    /// <summary>A star of <paramref name="m"/> points with a circular hole of m / 4 points, loops oriented for keeping the ring.</summary>
    public static (List<MeshVertex> points, List<EdgeConstraint> constraints) StarWithHole(int m, int seed)
    {
        var rng = new Random(seed);
        var pts = new List<MeshVertex>();
        for (int i = 0; i < m; i++)
        {
            float a = 2f * MathF.PI * i / m;
            float r = (i % 2 == 0 ? 1f : 0.6f) + 0.05f * rng.NextSingle();
            pts.Add(new MeshVertex(new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), 0f)));
        }
        int h = m / 4;
        for (int i = 0; i < h; i++)
        {
            float a = -2f * MathF.PI * i / h;
            pts.Add(new MeshVertex(new Vector3(0.3f * MathF.Cos(a), 0.3f * MathF.Sin(a), 0f)));
        }
        var outer = Enumerable.Range(0, m).ToArray();
        var hole = Enumerable.Range(m, h).ToArray();
        return (pts, Loops(outer, hole));
    }

    public static double Area(List<MeshVertex> points, int[] triangles)
    {
        double area = 0;
        for (int i = 0; i < triangles.Length; i += 3) area += SignedArea(points, triangles, i);
        return area;
    }

    /// <summary>Signed area seen from +z: positive when (q − p) × (r − p) points along +z.</summary>
    public static double SignedArea(List<MeshVertex> points, int[] t, int i)
    {
        var p = points[t[i]].position; var q = points[t[i + 1]].position; var r = points[t[i + 2]].position;
        return 0.5 * (((double)q.X - p.X) * ((double)r.Y - p.Y) - ((double)q.Y - p.Y) * ((double)r.X - p.X));
    }

    public static double PolygonArea(List<MeshVertex> points, int[] loop)
    {
        double a = 0;
        for (int i = 0; i < loop.Length; i++)
        {
            var p = points[loop[i]].position; var q = points[loop[(i + 1) % loop.Length]].position;
            a += (double)p.X * q.Y - (double)q.X * p.Y;
        }
        return a / 2;
    }

    public static HashSet<(int, int)> DirectedEdges(int[] t)
    {
        var set = new HashSet<(int, int)>();
        for (int i = 0; i < t.Length; i += 3)
        {
            set.Add((t[i], t[i + 1])); set.Add((t[i + 1], t[i + 2])); set.Add((t[i + 2], t[i]));
        }
        return set;
    }
}
