using System.Numerics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Reduces a large point cloud to the points that stand out furthest along a fixed, even spread of directions: the
/// corners a convex hull of many vertices is made from, found in one pass per direction.
/// </summary>
/// <remarks>It costs points × directions dot products, so a freshly cut piece of thousands of vertices gets its
/// collision hull within a fraction of a millisecond.</remarks>
internal static class HullSampling
{
    private static readonly JVector[] s_directions = Spread(MeshCollider.MaxHullPoints);

    /// <summary>
    /// The points a hull of <paramref name="points"/> is built from: each position once (a mesh repeats the positions
    /// of its seams and cut faces), and past <see cref="MeshCollider.MaxHullPoints"/> of them only the
    /// <see cref="Extremes(ReadOnlySpan{JVector})"/>.
    /// </summary>
    public static List<JVector> Reduce(ReadOnlySpan<JVector> points)
    {
        var seen = new HashSet<JVector>(points.Length, SamePosition.Instance);
        var unique = new List<JVector>(points.Length);
        foreach (var p in points) if (seen.Add(p)) unique.Add(p);
        return unique.Count <= MeshCollider.MaxHullPoints ? unique : Extremes(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(unique));
    }

    /// <summary>At most <see cref="MeshCollider.MaxHullPoints"/> points of <paramref name="points"/>, each the furthest
    /// along one of the directions, without repeats, in the order of the directions.</summary>
    public static List<JVector> Extremes(ReadOnlySpan<JVector> points) => Extremes(points, s_directions);

    private static List<JVector> Extremes(ReadOnlySpan<JVector> points, JVector[] directions)
    {
        var result = new List<JVector>(directions.Length);
        if (points.IsEmpty) return result;
        var (xs, ys, zs) = Columns(points);
        var taken = new HashSet<int>();
        foreach (var d in directions)
        {
            int pick = Furthest(xs, ys, zs, d);
            if (taken.Add(pick)) result.Add(points[pick]);
        }
        return result;
    }

    /// <summary>The points side by side per axis, padded to whole vectors with copies of the first point.</summary>
    public static (float[] Xs, float[] Ys, float[] Zs) Columns(ReadOnlySpan<JVector> points)
    {
        int lanes = Vector<float>.Count;
        int padded = Math.Max(lanes, (points.Length + lanes - 1) / lanes * lanes);
        var xs = new float[padded]; var ys = new float[padded]; var zs = new float[padded];
        for (int i = 0; i < padded; i++)
        {
            var p = points[i < points.Length ? i : 0];
            xs[i] = p.X; ys[i] = p.Y; zs[i] = p.Z;
        }
        return (xs, ys, zs);
    }

    /// <summary>The index of the point furthest along <paramref name="d"/> (the first of equals), one vector of
    /// points at a time.</summary>
    public static int Furthest(float[] xs, float[] ys, float[] zs, in JVector d)
    {
        int lanes = Vector<float>.Count;
        var dx = new Vector<float>(d.X); var dy = new Vector<float>(d.Y); var dz = new Vector<float>(d.Z);
        var best = new Vector<float>(float.NegativeInfinity);
        var bestIndex = Vector<int>.Zero;
        var index = s_laneIndices;
        var step = new Vector<int>(lanes);
        for (int i = 0; i < xs.Length; i += lanes)
        {
            var dot = new Vector<float>(xs, i) * dx + new Vector<float>(ys, i) * dy + new Vector<float>(zs, i) * dz;
            var better = Vector.GreaterThan(dot, best);
            best = Vector.Max(dot, best);
            bestIndex = Vector.ConditionalSelect(better, index, bestIndex);
            index += step;
        }
        int pick = 0;
        float top = float.NegativeInfinity;
        for (int l = 0; l < lanes; l++)
            if (best[l] > top || (best[l] == top && bestIndex[l] < pick)) { top = best[l]; pick = bestIndex[l]; }
        return pick;
    }

    private static readonly Vector<int> s_laneIndices = LaneIndices();

    private static Vector<int> LaneIndices()
    {
        var lanes = new int[Vector<int>.Count];
        for (int l = 0; l < lanes.Length; l++) lanes[l] = l;
        return new Vector<int>(lanes);
    }

    /// <summary>Exact equality of positions, hashed from their bits (the library's vector has no hash of its own).</summary>
    private sealed class SamePosition : IEqualityComparer<JVector>
    {
        public static readonly SamePosition Instance = new();

        public bool Equals(JVector a, JVector b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;

        public int GetHashCode(JVector v) => HashCode.Combine(v.X, v.Y, v.Z);
    }

    /// <summary><paramref name="count"/> unit directions spread evenly over the sphere (a Fibonacci spiral).</summary>
    private static JVector[] Spread(int count)
    {
        var dirs = new JVector[count];
        float golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (int i = 0; i < count; i++)
        {
            float y = 1f - 2f * (i + 0.5f) / count;
            float r = MathF.Sqrt(1f - y * y);
            float a = golden * i;
            dirs[i] = new JVector(r * MathF.Cos(a), y, r * MathF.Sin(a));
        }
        return dirs;
    }
}
