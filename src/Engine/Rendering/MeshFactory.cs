using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Closed, outward-facing shapes made in code, centred on the origin, with normals and texture coordinates.
/// </summary>
/// <remarks>
/// Winding, for every mesh of the engine: (b − a) × (c − a) of a triangle points out of the solid. Each call makes a
/// new mesh that the caller owns.
/// </remarks>
public static class MeshFactory
{
    /// <summary>A box of <paramref name="size"/>, each face with its own normal and the whole texture.</summary>
    public static Mesh Box(Vector3 size)
    {
        var h = Vector3.Abs(size) * 0.5f;
        var b = new MeshBuilder();
        Span<Vector2> uv = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)];
        foreach (var (n, u, v) in new[]
        {
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        })
        {
            Vector3 c = n * h, du = u * h, dv = v * h;
            b.Face([c - du - dv, c + du - dv, c + du + dv, c - du + dv], uv, n);
        }
        return b.Build("Box");
    }

    /// <summary>A cube with edges of <paramref name="size"/>; see <see cref="Box(Vector3)"/>.</summary>
    public static Mesh Box(float size = 1f) => Box(new Vector3(size));

    /// <summary>A sphere of <paramref name="radius"/> with <paramref name="segments"/> steps around and half as many from pole to pole.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24)
    {
        segments = Math.Max(segments, 3);
        int rings = Math.Max(segments / 2, 2);
        var profile = new (float, float, Vector2)[rings + 1];
        for (int i = 0; i <= rings; i++)
        {
            float t = -MathF.PI / 2 + MathF.PI * i / rings;
            var n = new Vector2(MathF.Cos(t), MathF.Sin(t));
            profile[i] = (radius * n.X, radius * n.Y, n);
        }
        var b = new MeshBuilder();
        b.Lathe(profile, segments);
        return b.Build("Sphere");
    }

    /// <summary>An upright cylinder (along y) with flat caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 24)
    {
        float y = height * 0.5f;
        var b = new MeshBuilder();
        b.Lathe([(0, -y, -Vector2.UnitY), (radius, -y, -Vector2.UnitY), (radius, -y, Vector2.UnitX),
                 (radius, y, Vector2.UnitX), (radius, y, Vector2.UnitY), (0, y, Vector2.UnitY)], Math.Max(segments, 3));
        return b.Build("Cylinder");
    }

    /// <summary>An upright capsule (along y): <paramref name="height"/> from end to end, at least twice the radius.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24)
    {
        segments = Math.Max(segments, 4);
        float half = MathF.Max(height * 0.5f - radius, 0);
        int cap = Math.Max(segments / 4, 2);
        var profile = new List<(float, float, Vector2)>();
        for (int i = 0; i <= cap; i++)
        {
            float t = -MathF.PI / 2 + MathF.PI / 2 * i / cap;
            var n = new Vector2(MathF.Cos(t), MathF.Sin(t));
            profile.Add((radius * n.X, -half + radius * n.Y, n));
        }
        for (int i = 0; i <= cap; i++)
        {
            float t = MathF.PI / 2 * i / cap;
            var n = new Vector2(MathF.Cos(t), MathF.Sin(t));
            profile.Add((radius * n.X, half + radius * n.Y, n));
        }
        var b = new MeshBuilder();
        b.Lathe(profile.ToArray(), segments);
        return b.Build("Capsule");
    }

    /// <summary>A torus lying in the x-z plane around the y axis.</summary>
    public static Mesh Torus(float radius = 0.5f, float tubeRadius = 0.15f, int segments = 32, int tubeSegments = 12)
    {
        var b = new MeshBuilder();
        b.Grid(Math.Max(segments, 3), Math.Max(tubeSegments, 3), (u, v) =>
        {
            float a = u * MathF.Tau, t = v * MathF.Tau;
            var radial = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var n = radial * MathF.Cos(t) + Vector3.UnitY * MathF.Sin(t);
            return (radial * radius + n * tubeRadius, n);
        });
        return b.Build("Torus");
    }

    /// <summary>
    /// A ramp in a box of <paramref name="size"/>: full height at the back (+z), sloping down to the bottom edge at the
    /// front (−z), with a flat bottom.
    /// </summary>
    public static Mesh Wedge(Vector3 size)
    {
        var h = Vector3.Abs(size) * 0.5f;
        var b = new MeshBuilder();
        Vector3 bl = new(-h.X, -h.Y, -h.Z), br = new(h.X, -h.Y, -h.Z);          // front bottom edge
        Vector3 kbl = new(-h.X, -h.Y, h.Z), kbr = new(h.X, -h.Y, h.Z);          // back bottom edge
        Vector3 ktl = new(-h.X, h.Y, h.Z), ktr = new(h.X, h.Y, h.Z);            // back top edge
        Span<Vector2> quad = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)];
        b.Face([bl, br, kbr, kbl], quad, -Vector3.UnitY);
        b.Face([kbr, kbl, ktl, ktr], quad, Vector3.UnitZ);
        var slope = Vector3.Normalize(new Vector3(0, h.Z, -h.Y));
        b.Face([bl, br, ktr, ktl], quad, slope);
        b.Face([bl, kbl, ktl], [new(1, 1), new(0, 1), new(0, 0)], -Vector3.UnitX);
        b.Face([br, kbr, ktr], [new(0, 1), new(1, 1), new(1, 0)], Vector3.UnitX);
        return b.Build("Wedge");
    }

    /// <summary>A flat rectangle in the x-y plane facing −z (towards an unrotated camera); one-sided, not closed.</summary>
    public static Mesh Quad(Vector2 size)
    {
        var h = size * 0.5f;
        var b = new MeshBuilder();
        b.Face([new(-h.X, -h.Y, 0), new(h.X, -h.Y, 0), new(h.X, h.Y, 0), new(-h.X, h.Y, 0)],
               [new(0, 1), new(1, 1), new(1, 0), new(0, 0)], -Vector3.UnitZ);
        return b.Build("Quad");
    }
}
