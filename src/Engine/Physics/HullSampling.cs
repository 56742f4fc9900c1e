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

    /// <summary>At most <see cref="MeshCollider.MaxHullPoints"/> points of <paramref name="points"/>, each the furthest
    /// along one of the directions, without repeats, in the order of the directions.</summary>
    public static List<JVector> Extremes(ReadOnlySpan<JVector> points) => Extremes(points, s_directions);

    private static List<JVector> Extremes(ReadOnlySpan<JVector> points, JVector[] directions)
    {
        var result = new List<JVector>(directions.Length);
        if (points.IsEmpty) return result;
        // The points side by side per axis, padded to whole vectors with copies of the first point, so each direction
        // is one vectorised pass.
        int lanes = Vector<float>.Count;
        int padded = (points.Length + lanes - 1) / lanes * lanes;
        var xs = new float[padded]; var ys = new float[padded]; var zs = new float[padded];
        for (int i = 0; i < padded; i++)
        {
            var p = points[i < points.Length ? i : 0];
            xs[i] = p.X; ys[i] = p.Y; zs[i] = p.Z;
        }
        var laneIndex = new int[lanes];
        for (int l = 0; l < lanes; l++) laneIndex[l] = l;
        var firstIndices = new Vector<int>(laneIndex);
        var step = new Vector<int>(lanes);
        var taken = new HashSet<int>();
        foreach (var d in directions)
        {
            var dx = new Vector<float>(d.X); var dy = new Vector<float>(d.Y); var dz = new Vector<float>(d.Z);
            var best = new Vector<float>(float.NegativeInfinity);
            var bestIndex = Vector<int>.Zero;
            var index = firstIndices;
            for (int i = 0; i < padded; i += lanes)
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
            if (taken.Add(pick)) result.Add(points[pick]);
        }
        return result;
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
