using System.Numerics;
using NetTopologySuite.Geometries;

namespace Slicing.Bench;

/// <summary>The point sets every triangulator of a benchmark gets, in each one's own input form.</summary>
internal static class BenchData
{
    public static Vector2[] RandomPoints(int n, int seed)
    {
        var rng = new Random(seed);
        return Enumerable.Range(0, n).Select(_ => new Vector2(rng.NextSingle(), rng.NextSingle())).ToArray();
    }

    /// <summary>
    /// A star of m points (radii alternating 1 and 0.6, each scaled by up to 5 % when <paramref name="jitter"/> is set)
    /// around a circular hole of m / 4; outer loop counter-clockwise. Without jitter the tips, the notches and the hole
    /// are three sets of cocircular points, the hardest case for incremental insertion in a fixed order.
    /// </summary>
    public static (Vector2[] outer, Vector2[] hole) StarWithHole(int m, bool jitter)
    {
        var rng = new Random(11);
        var outer = Enumerable.Range(0, m).Select(i =>
        {
            float a = 2f * MathF.PI * i / m, r = (i % 2 == 0 ? 1f : 0.6f) * (jitter ? 1f + 0.05f * rng.NextSingle() : 1f);
            return new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        }).ToArray();
        int h = m / 4;
        var hole = Enumerable.Range(0, h).Select(i =>
        {
            float a = -2f * MathF.PI * i / h;
            return new Vector2(0.3f * MathF.Cos(a), 0.3f * MathF.Sin(a));
        }).ToArray();
        return (outer, hole);
    }

    /// <summary>An n × n lattice of integer points, row by row: every cell's four corners are cocircular.</summary>
    public static Vector2[] Lattice(int n) =>
        Enumerable.Range(0, n * n).Select(i => new Vector2(i % n, i / n)).ToArray();

    /// <summary>
    /// The outline of a square of side <paramref name="perSide"/> with a vertex at every integer step, counter-clockwise
    /// from the origin: 4 × perSide vertices, all but the corners collinear with their neighbours.
    /// </summary>
    public static Vector2[] SquareOutline(int perSide)
    {
        var loop = new List<Vector2>(4 * perSide);
        for (int i = 0; i < perSide; i++) loop.Add(new Vector2(i, 0));
        for (int i = 0; i < perSide; i++) loop.Add(new Vector2(perSide, i));
        for (int i = 0; i < perSide; i++) loop.Add(new Vector2(perSide - i, perSide));
        for (int i = 0; i < perSide; i++) loop.Add(new Vector2(0, perSide - i));
        return loop.ToArray();
    }

    public static List<MeshVertex> Vertices(IEnumerable<Vector2> points) => points.Select(p => new MeshVertex(new Vector3(p, 0f))).ToList();

    public static double[] Interleaved(IEnumerable<Vector2> points) => points.SelectMany(p => new double[] { p.X, p.Y }).ToArray();

    public static Coordinate[] Coordinates(IEnumerable<Vector2> points) => points.Select(p => new Coordinate(p.X, p.Y)).ToArray();

    public static LinearRing Ring(GeometryFactory factory, Vector2[] loop) =>
        factory.CreateLinearRing(Coordinates(loop.Append(loop[0])));
}
