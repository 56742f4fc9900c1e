using System.Numerics;

/// <summary>
/// Geometric helpers shared by the slicer and the triangulators. The side and crossing tests are decided exactly for
/// every single-precision input, so they never disagree with each other through rounding.
/// </summary>
public static class MathUtils
{
    /// <summary>Squared distance below which two points count as the same: 1e-5 squared in single precision.</summary>
    private const float SameDistanceSquared = 9.99999944e-11f;

    /// <summary>
    /// Where segment <paramref name="a"/>–<paramref name="b"/> crosses the plane through <paramref name="p0"/> with
    /// normal <paramref name="n"/>. False for a degenerate segment or normal, or when the crossing parameter
    /// <paramref name="s"/> is not within [0, 1]; <paramref name="x"/> is then zero.
    /// </summary>
    public static bool LinePlaneIntersection(Vector3 a, Vector3 b, Vector3 n, Vector3 p0, out Vector3 x, out float s)
    {
        s = 0f;
        x = Vector3.Zero;
        if ((a - b).LengthSquared() < SameDistanceSquared) return false;
        if (n.LengthSquared() < SameDistanceSquared) return false;
        s = Vector3.Dot(n, p0 - a) / Vector3.Dot(n, b - a);
        if (!(s >= 0f && s <= 1f)) return false;
        x = a + (b - a) * s;
        return true;
    }

    /// <summary>True when <paramref name="c"/> is on the right of the line a → b or on it.</summary>
    public static bool IsPointOnRightSideOfLine(Vector2 a, Vector2 b, Vector2 c) => Predicates.Orient(a, b, c) <= 0;

    /// <summary>Whether the segments meet; segments sharing an end point do not count.</summary>
    public static bool LinesIntersect(Vector2 a1, Vector2 a2, Vector2 b1, Vector2 b2) =>
        LinesIntersectInternal(a1, a2, b1, b2, false);

    /// <summary>Whether the quadrilateral with diagonals a1a2 and b1b2 is convex, i.e. its diagonals meet.</summary>
    public static bool IsQuadConvex(Vector2 a1, Vector2 a2, Vector2 b1, Vector2 b2) =>
        LinesIntersectInternal(a1, a2, b1, b2, true);

    /// <summary>
    /// Whether segments a1a2 and b1b2 meet, touching and collinear overlaps included; segments sharing an end point
    /// are decided by <paramref name="includeSharedEndpoints"/> alone.
    /// </summary>
    public static bool LinesIntersectInternal(Vector2 a1, Vector2 a2, Vector2 b1, Vector2 b2, bool includeSharedEndpoints)
    {
        if (Same(a1, b1) || Same(a1, b2) || Same(a2, b1) || Same(a2, b2)) return includeSharedEndpoints;

        if (Predicates.Orient(b1, b2, a1) * Predicates.Orient(b1, b2, a2) > 0) return false;
        return Predicates.Orient(a1, a2, b1) * Predicates.Orient(a1, a2, b2) <= 0;
    }

    private static bool Same(Vector2 a, Vector2 b) => (a - b).LengthSquared() < SameDistanceSquared;
}
