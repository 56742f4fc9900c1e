using System.Numerics;

/// <summary>Side tests against a plane.</summary>
public static class Vector3Extensions
{
    /// <summary>True when <paramref name="p"/> lies on the side <paramref name="n"/> points to, or on the plane itself.</summary>
    public static bool IsAbovePlane(this Vector3 p, Vector3 n, Vector3 o) => Vector3.Dot(n, p - o) >= 0f;
}
