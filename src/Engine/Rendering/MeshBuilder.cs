using System.Numerics;

namespace Engine.Rendering;

/// <summary>Collects vertices and triangles for <see cref="MeshFactory"/>; each triangle is turned to face along its
/// vertex normals, which is how every made shape ends up outward-facing.</summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> _pos = new();
    private readonly List<Vector3> _nrm = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<int> _tri = new();

    public int Add(Vector3 p, Vector3 n, Vector2 uv)
    {
        _pos.Add(p); _nrm.Add(n); _uv.Add(uv);
        return _pos.Count - 1;
    }

    /// <summary>Adds the triangle wound so that (b − a) × (c − a) agrees with its vertex normals; drops slivers of no area.</summary>
    public void Triangle(int a, int b, int c)
    {
        var cross = Vector3.Cross(_pos[b] - _pos[a], _pos[c] - _pos[a]);
        if (cross.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(cross, _nrm[a] + _nrm[b] + _nrm[c]) < 0) (b, c) = (c, b);
        _tri.Add(a); _tri.Add(b); _tri.Add(c);
    }

    /// <summary>A flat convex polygon with one normal; corners in order around it, uvs per corner.</summary>
    public void Face(ReadOnlySpan<Vector3> corners, ReadOnlySpan<Vector2> uvs, Vector3 normal)
    {
        int first = _pos.Count;
        for (int i = 0; i < corners.Length; i++) Add(corners[i], normal, uvs[i]);
        for (int i = 1; i + 1 < corners.Length; i++) Triangle(first, first + i, first + i + 1);
    }

    /// <summary>
    /// A surface of revolution around the y axis: profile point i at radius r, height y with its normal (radial, up),
    /// swept in <paramref name="segments"/> steps. A repeated profile point with another normal makes a hard edge.
    /// </summary>
    public void Lathe(ReadOnlySpan<(float R, float Y, Vector2 Normal)> profile, int segments)
    {
        int first = _pos.Count;
        int ring = segments + 1;
        Reserve(profile.Length * ring, 2 * (profile.Length - 1) * segments);
        float totalLength = 0;
        var along = new float[profile.Length];
        for (int i = 1; i < profile.Length; i++)
        {
            totalLength += new Vector2(profile[i].R - profile[i - 1].R, profile[i].Y - profile[i - 1].Y).Length();
            along[i] = totalLength;
        }
        for (int i = 0; i < profile.Length; i++)
        {
            var (r, y, n) = profile[i];
            for (int j = 0; j <= segments; j++)
            {
                // Start at −z (facing the camera) so the seam sits at the back.
                float a = -MathF.PI / 2 - j * MathF.Tau / segments;
                float cos = MathF.Cos(a), sin = MathF.Sin(a);
                var nn = new Vector3(n.X * cos, n.Y, n.X * sin);
                Add(new Vector3(r * cos, y, r * sin), nn.LengthSquared() > 0 ? Vector3.Normalize(nn) : Vector3.UnitY,
                    new Vector2((float)j / segments, 1 - (totalLength > 0 ? along[i] / totalLength : 0)));
            }
        }
        for (int i = 0; i + 1 < profile.Length; i++)
            for (int j = 0; j < segments; j++)
            {
                int a = first + i * ring + j, b = a + 1, c = a + ring, d = c + 1;
                Triangle(a, c, b);
                Triangle(b, c, d);
            }
    }

    /// <summary>Adds a grid surface whose points and normals come from (u, v) in 0..1.</summary>
    public void Grid(int columns, int rows, Func<float, float, (Vector3 P, Vector3 N)> at)
    {
        int first = _pos.Count;
        Reserve((rows + 1) * (columns + 1), 2 * rows * columns);
        for (int i = 0; i <= rows; i++)
            for (int j = 0; j <= columns; j++)
            {
                float u = (float)j / columns, v = (float)i / rows;
                var (p, n) = at(u, v);
                Add(p, n, new Vector2(u, 1 - v));
            }
        int w = columns + 1;
        for (int i = 0; i < rows; i++)
            for (int j = 0; j < columns; j++)
            {
                int a = first + i * w + j, b = a + 1, c = a + w, d = c + 1;
                Triangle(a, c, b);
                Triangle(b, c, d);
            }
    }

    public Mesh Build(string name) => Mesh.Adopt(name, _pos.ToArray(), _nrm.ToArray(), _uv.ToArray(), _tri.ToArray());

    /// <summary>Room for <paramref name="vertices"/> more vertices and <paramref name="triangles"/> more triangles.</summary>
    private void Reserve(int vertices, int triangles)
    {
        _pos.EnsureCapacity(_pos.Count + vertices);
        _nrm.EnsureCapacity(_nrm.Count + vertices);
        _uv.EnsureCapacity(_uv.Count + vertices);
        _tri.EnsureCapacity(_tri.Count + 3 * triangles);
    }
}
