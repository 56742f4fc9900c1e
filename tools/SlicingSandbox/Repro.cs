using System.Globalization;
using System.Numerics;
using Engine.Rendering;
using Engine.Services;

namespace SlicingSandbox;

/// <summary>
/// <c>repro MESH nx ny nz ox oy oz [[lower] nx ny nz ox oy oz]…</c>: cuts a mesh with a plane without a window and
/// says what each piece came out as, so that a cut that goes wrong in a scene can be written down as a line and
/// replayed. Each further plane cuts the upper piece of the cut before it, or its lower piece after <c>lower</c>.
/// </summary>
public static class Repro
{
    public const string Usage = """
        usage: SlicingSandbox repro MESH nx ny nz ox oy oz [[lower] nx ny nz ox oy oz]...
          MESH is a .mesh file, or one of: box[:sx,sy,sz]  sphere[:radius]  torus  lprism  twoboxes
                                          hollowbox[:size,wall]  slab[:thickness]
          followed by @x,y,z to move it (hollowbox:1,0.05@100000,0,0). Numbers are read as in C# floats.
        """;

    public static int Run(IReadOnlyList<string> args, TextWriter output)
    {
        if (args.Count < 7 || (args.Count - 1) % 6 > 1)
        {
            output.WriteLine(Usage);
            return 64;
        }
        Mesh mesh;
        try
        {
            mesh = ReadMesh(args[0]);
        }
        catch (Exception e) when (e is FormatException or IOException or InvalidDataException or ArgumentException)
        {
            output.WriteLine($"cannot read the mesh '{args[0]}': {e.Message}");
            return 65;
        }

        var piece = new FragmentData(mesh);
        FragmentData? lowerPiece = null;
        Describe(output, "mesh", piece);
        int at = 1, cut = 0;
        while (at < args.Count)
        {
            if (args[at] == "lower")
            {
                if (lowerPiece is null)
                {
                    output.WriteLine("'lower' names the lower piece of the cut before it; the first plane cuts the mesh");
                    return 64;
                }
                piece = lowerPiece;
                at++;
            }
            if (at + 6 > args.Count || !TryVector(args, at, out var normal) || !TryVector(args, at + 3, out var origin))
            {
                output.WriteLine(Usage);
                return 64;
            }
            at += 6;
            cut++;
            var sink = new CaptureSink();
            MeshSlicer.Slice(piece, normal, origin, Vector2.One, Vector2.Zero, out var top, out var bottom, new Log(sink));
            output.WriteLine($"cut {cut}: normal {F(normal)} through {F(origin)}");
            foreach (var entry in sink.Entries) output.WriteLine($"  {entry.Level}: {entry.Text}");
            Describe(output, "  upper", top);
            Describe(output, "  lower", bottom);
            piece = top;
            lowerPiece = bottom;
        }
        return 0;
    }

    /// <summary>One line for a piece: its counts, the edges no reverse edge matches, its volume, its cap's texture.</summary>
    private static void Describe(TextWriter output, string what, FragmentData f)
    {
        int cap = f.Triangles[1].Count / 3;
        bool finite = f.Vertices.Concat(f.CutVertices).All(v => float.IsFinite(v.uv.X) && float.IsFinite(v.uv.Y));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: {f.Vertices.Count + f.CutVertices.Count} vertices, {f.Triangles[0].Count / 3} + {cap} cap triangles, "
            + $"{OpenEdges(f)} open edges, volume {Volume(f):G6}, texture coordinates {(finite ? "finite" : "NOT finite")}"));
    }

    private static Vector3 Position(FragmentData f, int i) =>
        i < f.Vertices.Count ? f.Vertices[i].position : f.CutVertices[i - f.Vertices.Count].position;

    /// <summary>Edges, between positions, used more often one way than the other by triangles of non-zero extent.</summary>
    private static int OpenEdges(FragmentData f)
    {
        var balance = new Dictionary<(Vector3, Vector3), int>();
        foreach (var list in f.Triangles)
            for (int i = 0; i + 2 < list.Count; i += 3)
            {
                Vector3 a = Position(f, list[i]), b = Position(f, list[i + 1]), c = Position(f, list[i + 2]);
                if (a == b || b == c || c == a) continue;
                Count(a, b); Count(b, c); Count(c, a);
            }
        return balance.Count(kv => kv.Value != 0);

        void Count(Vector3 a, Vector3 b)
        {
            bool up = Less(a, b);
            var key = up ? (a, b) : (b, a);
            balance[key] = balance.GetValueOrDefault(key) + (up ? 1 : -1);
        }
    }

    private static bool Less(Vector3 a, Vector3 b) =>
        a.X < b.X || (a.X == b.X && (a.Y < b.Y || (a.Y == b.Y && a.Z < b.Z)));

    private static double Volume(FragmentData f)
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

    private static bool TryVector(IReadOnlyList<string> args, int at, out Vector3 v)
    {
        v = default;
        if (!TryFloat(args[at], out float x) || !TryFloat(args[at + 1], out float y) || !TryFloat(args[at + 2], out float z)) return false;
        v = new Vector3(x, y, z);
        return true;
    }

    // NaN and infinities are read too: they are among the planes worth replaying.
    private static bool TryFloat(string s, out float f) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out f);

    private static string F(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:R}, {v.Y:R}, {v.Z:R})");

    /// <summary>A mesh file, or a named shape with its numbers, moved by the offset after an @.</summary>
    /// <exception cref="FormatException">The name or its numbers cannot be read.</exception>
    public static Mesh ReadMesh(string description)
    {
        var offset = Vector3.Zero;
        int atSign = description.IndexOf('@', StringComparison.Ordinal);
        if (atSign >= 0)
        {
            var o = Numbers(description[(atSign + 1)..], 3);
            offset = new Vector3(o[0], o[1], o[2]);
            description = description[..atSign];
        }
        Mesh mesh;
        if (description.EndsWith(MeshFile.Extension, StringComparison.OrdinalIgnoreCase)) mesh = MeshFile.Read(description);
        else
        {
            int colon = description.IndexOf(':', StringComparison.Ordinal);
            string name = colon < 0 ? description : description[..colon], rest = colon < 0 ? "" : description[(colon + 1)..];
            mesh = name switch
            {
                "box" when rest.Length == 0 => Box(Vector3.One),
                "box" => Box(new Vector3(Numbers(rest, 3))),
                "sphere" => MeshFactory.Sphere(rest.Length == 0 ? 0.5f : Numbers(rest, 1)[0]),
                "torus" => MeshFactory.Torus(),
                "lprism" => LPrism(),
                "twoboxes" => Join(Moved(Box(Vector3.One), new Vector3(-0.5f, 0, 0)), Moved(Box(Vector3.One), new Vector3(0.5f, 0, 0))),
                "hollowbox" => Hollow(rest.Length == 0 ? [1f, 0.05f] : Numbers(rest, 2)),
                "slab" => Box(new Vector3(1f, rest.Length == 0 ? 3e-7f : Numbers(rest, 1)[0], 1f)),
                _ => throw new FormatException($"no shape '{name}'"),
            };
        }
        return offset == Vector3.Zero ? mesh : Moved(mesh, offset);
    }

    private static float[] Numbers(string s, int count)
    {
        var parts = s.Split(',');
        if (parts.Length != count) throw new FormatException($"'{s}' should be {count} numbers separated by commas");
        return parts.Select(p => TryFloat(p, out float f) && float.IsFinite(f) ? f : throw new FormatException($"'{p}' is not a number")).ToArray();
    }

    /// <summary>A box with a cavity <paramref name="sw"/>[1] smaller on every side, the cavity's faces turned inwards.</summary>
    private static Mesh Hollow(float[] sw)
    {
        var inner = Box(new Vector3(sw[0] - 2 * sw[1]));
        var tri = inner.Triangles;
        for (int i = 0; i + 2 < tri.Length; i += 3) (tri[i + 1], tri[i + 2]) = (tri[i + 2], tri[i + 1]);
        inner.Normals = inner.Normals.Select(n => -n).ToArray();
        inner.SetIndices(tri, 0);
        return Join(Box(new Vector3(sw[0])), inner);
    }

    /// <summary>The L over (0,0), (2,0), (2,1), (1,1), (1,2), (0,2), one unit deep.</summary>
    private static Mesh LPrism() => Prism([new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)], 0, 1);

    // Built here rather than by the engine's factory, which leaves out faces too small to see: a box a few microns
    // across is one of the meshes worth cutting.
    private static Mesh Box(Vector3 size)
    {
        var h = size / 2;
        return Prism([new(-h.X, -h.Y), new(h.X, -h.Y), new(h.X, h.Y), new(-h.X, h.Y)], -h.Z, h.Z);
    }

    /// <summary>
    /// A prism over a counter-clockwise outline in the xy plane (star-shaped from its first point), from z0 to z1, each
    /// face with its own vertices.
    /// </summary>
    private static Mesh Prism(Vector2[] outline, float z0, float z1)
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<int>();
        void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
        {
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0) (b, c) = (c, b);
            foreach (var v in new[] { a, b, c }) { t.Add(p.Count); p.Add(v); n.Add(Vector3.Normalize(outward)); }
        }
        for (int i = 0; i < outline.Length; i++)
        {
            Vector2 a = outline[i], b = outline[(i + 1) % outline.Length];
            var outward = new Vector3(b.Y - a.Y, a.X - b.X, 0);
            Triangle(new(a, z0), new(b, z0), new(b, z1), outward);
            Triangle(new(a, z0), new(b, z1), new(a, z1), outward);
        }
        foreach (var (z, up) in new[] { (z1, 1f), (z0, -1f) })
            for (int i = 1; i + 1 < outline.Length; i++)
                Triangle(new(outline[0], z), new(outline[i], z), new(outline[i + 1], z), new Vector3(0, 0, up));
        var mesh = new Mesh("Prism") { Vertices = p.ToArray(), Normals = n.ToArray(), Uv = p.Select(v => new Vector2(v.X + v.Z, v.Y)).ToArray() };
        mesh.SetIndices(t.ToArray(), 0);
        return mesh;
    }

    private static Mesh Moved(Mesh mesh, Vector3 by)
    {
        mesh.Vertices = mesh.Vertices.Select(v => v + by).ToArray();
        return mesh;
    }

    private static Mesh Join(Mesh a, Mesh b)
    {
        int n = a.VertexCount;
        var joined = new Mesh("Joined")
        {
            Vertices = [.. a.Vertices, .. b.Vertices],
            Normals = [.. a.Normals, .. b.Normals],
            Uv = [.. a.Uv, .. b.Uv],
        };
        joined.SetIndices([.. a.Triangles, .. b.Triangles.Select(i => i + n)], 0);
        return joined;
    }
}
