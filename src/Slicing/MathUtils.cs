using System.Numerics;

/// <summary>Geometric predicates shared by the slicer and the triangulators, all in single precision.</summary>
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
    public static bool IsPointOnRightSideOfLine(Vector2 a, Vector2 b, Vector2 c) =>
        (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) <= 0f;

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

        float d1 = (a1.X - b1.X) * (b2.Y - b1.Y) - (a1.Y - b1.Y) * (b2.X - b1.X);
        float d2 = (a2.X - b1.X) * (b2.Y - b1.Y) - (a2.Y - b1.Y) * (b2.X - b1.X);
        if (!((d1 >= 0f && d2 <= 0f) || (d1 <= 0f && d2 >= 0f))) return false;

        float e1 = (a2.Y - a1.Y) * (b1.X - a1.X) - (a2.X - a1.X) * (b1.Y - a1.Y);
        float e2 = (a2.Y - a1.Y) * (b2.X - a1.X) - (a2.X - a1.X) * (b2.Y - a1.Y);
        return (e1 >= 0f && e2 <= 0f) || (e1 <= 0f && e2 >= 0f);
    }

    private static bool Same(Vector2 a, Vector2 b) => (a - b).LengthSquared() < SameDistanceSquared;
}
