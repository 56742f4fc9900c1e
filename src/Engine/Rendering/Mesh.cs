using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A triangle mesh: per-vertex positions, normals, first texture coordinates and optional colours, and any number of
/// sub-meshes, each a 32-bit index list drawn with its own material.
/// </summary>
/// <remarks>
/// The array getters return copies and the setters copy in, so a caller can never change a mesh behind the renderer's
/// back; <see cref="Version"/> grows on every change, which is how the renderer knows to upload again.
/// Hot paths that only read may use the <c>...Span</c> accessors instead.
/// A mesh is a shared asset: instantiating an object that uses it does not copy it.
/// </remarks>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Vector4[] _colors = [];
    private int[][] _subMeshes = [[]];
    private Bounds _bounds;
    private bool _boundsBehind;         // the vertices changed after the bounds were last fitted or set
    private Bounds _cullBounds;
    private int _cullVersion = -1;

    /// <summary>An empty mesh with one empty sub-mesh.</summary>
    public Mesh(string name = "Mesh") => Name = name;

    /// <summary>A name for logs and the debugger.</summary>
    public string Name { get; set; }

    /// <summary>Grows on every change of the mesh's data.</summary>
    public int Version { get; private set; }

    /// <summary>True once the mesh is destroyed; the renderer releases its GPU copy.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>The number of vertices.</summary>
    public int VertexCount => _vertices.Length;

    /// <summary>Vertex positions in the mesh's own space; setting them keeps the bounds until <see cref="RecalculateBounds"/>.</summary>
    public Vector3[] Vertices { get => (Vector3[])_vertices.Clone(); set { _vertices = Copy(value); _boundsBehind = true; Touch(); } }
    /// <summary>Per-vertex normals (unit length), as many as <see cref="Vertices"/> or none.</summary>
    public Vector3[] Normals { get => (Vector3[])_normals.Clone(); set { _normals = Copy(value); Touch(); } }
    /// <summary>Per-vertex texture coordinates, (0, 0) at the texture's bottom left, as many as <see cref="Vertices"/> or none.</summary>
    public Vector2[] Uv { get => (Vector2[])_uv.Clone(); set { _uv = Copy(value); Touch(); } }

    /// <summary>Per-vertex colours (RGBA, 0..1); empty means white.</summary>
    public Vector4[] Colors { get => (Vector4[])_colors.Clone(); set { _colors = Copy(value); Touch(); } }

    /// <summary>The vertex positions without a copy; valid until the mesh next changes.</summary>
    public ReadOnlySpan<Vector3> VerticesSpan => _vertices;
    /// <summary>The normals without a copy; valid until the mesh next changes.</summary>
    public ReadOnlySpan<Vector3> NormalsSpan => _normals;
    /// <summary>The texture coordinates without a copy; valid until the mesh next changes.</summary>
    public ReadOnlySpan<Vector2> UvSpan => _uv;
    /// <summary>The colours without a copy; valid until the mesh next changes.</summary>
    public ReadOnlySpan<Vector4> ColorsSpan => _colors;

    /// <summary>How many index lists (and materials) the mesh has; growing it adds empty lists.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Set below 1.</exception>
    public int SubMeshCount
    {
        get => _subMeshes.Length;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "A mesh has at least one sub-mesh.");
            var old = _subMeshes;
            Array.Resize(ref _subMeshes, value);
            for (int i = old.Length; i < value; i++) _subMeshes[i] = [];
            Touch();
        }
    }

    /// <summary>A copy of the triangle index list of <paramref name="subMesh"/>.</summary>
    public int[] GetIndices(int subMesh) => (int[])_subMeshes[CheckSub(subMesh)].Clone();

    /// <summary>The triangle index list of <paramref name="subMesh"/> without a copy; valid until the mesh next changes.</summary>
    public ReadOnlySpan<int> GetIndicesSpan(int subMesh) => _subMeshes[CheckSub(subMesh)];

    /// <summary>All triangles of every sub-mesh, in sub-mesh order.</summary>
    public int[] Triangles
    {
        get => _subMeshes.SelectMany(s => s).ToArray();
        set { _subMeshes = [Copy(value)]; Touch(); }
    }

    /// <summary>Sets the triangle list of <paramref name="subMesh"/>; every index must name a vertex.</summary>
    /// <exception cref="ArgumentException">The list is not whole triangles, or an index is out of range.</exception>
    public void SetIndices(ReadOnlySpan<int> indices, int subMesh, bool recalculateBounds = true)
    {
        CheckSub(subMesh);
        if (indices.Length % 3 != 0) throw new ArgumentException($"An index list of {indices.Length} is not whole triangles.", nameof(indices));
        foreach (var i in indices)
            if ((uint)i >= (uint)_vertices.Length)
                throw new ArgumentException($"Index {i} is out of range for {_vertices.Length} vertices; set the vertices first.", nameof(indices));
        _subMeshes[subMesh] = indices.ToArray();
        if (recalculateBounds) RecalculateBounds();
        Touch();
    }

    /// <summary>The box around the vertices in the mesh's space, as last computed or set.</summary>
    public Bounds Bounds { get => _bounds; set { _bounds = value; _boundsBehind = false; Touch(); } }

    /// <summary>The box the drawing layer leaves the mesh out by when it lies outside the view: <see cref="Bounds"/>,
    /// or the box of the vertices while those changed after the bounds were fitted (so a mesh changed in place and
    /// not yet refitted is never wrongly left out). Fitting it changes nothing of the mesh.</summary>
    internal Bounds CullBounds
    {
        get
        {
            if (!_boundsBehind) return _bounds;
            if (_cullVersion != Version)
            {
                _cullBounds = Fit(_vertices);
                _cullVersion = Version;
            }
            return _cullBounds;
        }
    }

    private static Bounds Fit(ReadOnlySpan<Vector3> vertices)
    {
        if (vertices.Length == 0) return default;
        var min = new Vector3(float.PositiveInfinity); var max = new Vector3(float.NegativeInfinity);
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        return Bounds.FromMinMax(min, max);
    }

    /// <summary>Fits <see cref="Bounds"/> to the current vertices (a zero box for none).</summary>
    public void RecalculateBounds()
    {
        _bounds = Fit(_vertices);
        _boundsBehind = false;
        Touch();
    }

    /// <summary>Area-weighted vertex normals from the triangles of every sub-mesh.</summary>
    internal void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (var sub in _subMeshes)
            for (int i = 0; i + 2 < sub.Length; i += 3)
            {
                var a = _vertices[sub[i]]; var b = _vertices[sub[i + 1]]; var c = _vertices[sub[i + 2]];
                var fn = Vector3.Cross(b - a, c - a);
                n[sub[i]] += fn; n[sub[i + 1]] += fn; n[sub[i + 2]] += fn;
            }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 0 ? n[i] / len : Vector3.UnitY;
        }
        _normals = n;
        Touch();
    }

    /// <summary>Drops every vertex and index.</summary>
    public void Clear()
    {
        _vertices = []; _normals = []; _uv = []; _colors = []; _subMeshes = [[]]; _bounds = default; _boundsBehind = false;
        Touch();
    }

    /// <summary>Marks the mesh released; the renderer frees its GPU copy. Used when the owner of a made mesh is destroyed.</summary>
    public void Release() { IsReleased = true; Touch(); }

    /// <summary>A mesh that takes the arrays as they are, without the copies the setters make: for the engine's own
    /// builders, which hand over arrays nobody else holds. Indices must name vertices.</summary>
    internal static Mesh Adopt(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uv, int[] triangles)
    {
        var m = new Mesh(name) { _vertices = vertices, _normals = normals, _uv = uv, _subMeshes = [triangles] };
        m.RecalculateBounds();
        return m;
    }

    /// <summary>A new mesh with copies of every vertex attribute, index list and the bounds: changing one never changes the other.</summary>
    public Mesh Clone(string? name = null)
    {
        var m = new Mesh(name ?? Name)
        {
            _vertices = (Vector3[])_vertices.Clone(), _normals = (Vector3[])_normals.Clone(), _uv = (Vector2[])_uv.Clone(),
            _colors = (Vector4[])_colors.Clone(), _subMeshes = _subMeshes.Select(s => (int[])s.Clone()).ToArray(), _bounds = _bounds, _boundsBehind = _boundsBehind,
        };
        return m;
    }

    private int CheckSub(int subMesh)
    {
        if ((uint)subMesh >= (uint)_subMeshes.Length)
            throw new ArgumentOutOfRangeException(nameof(subMesh), $"The mesh '{Name}' has {_subMeshes.Length} sub-meshes.");
        return subMesh;
    }

    private static T[] Copy<T>(T[]? a) => a is null ? [] : (T[])a.Clone();

    private void Touch() => Version++;
}
