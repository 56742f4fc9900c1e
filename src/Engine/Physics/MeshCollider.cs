using System.Numerics;
using Engine.Rendering;

namespace Engine.Physics;

/// <summary>
/// A collider shaped like a mesh. It always collides as the convex hull of the mesh's vertices (<see cref="Convex"/>
/// is kept for authoring); meshes with many vertices are reduced to a bounded set of hull points first. A mesh whose
/// vertices are all in one plane collides as a thin box around them.
/// </summary>
public sealed class MeshCollider : Collider
{
    /// <summary>Above this many vertices the hull is sampled down, so that contacts stay cheap.</summary>
    internal const int MaxHullPoints = 128;

    private Mesh? _mesh;
    private bool _convex = true;
    [NonSerialized] private bool _warnedConcave;

    /// <summary>The collision mesh (shared, not copied). Changing the mesh's data rebuilds the shape at the next step.</summary>
    public Mesh? Mesh
    {
        get => _mesh;
        set { if (ReferenceEquals(_mesh, value)) return; _mesh = value; GeometryChanged(); }
    }

    /// <summary>Whether the mesh is meant as convex. Every mesh collider collides as its convex hull.</summary>
    public bool Convex
    {
        get => _convex;
        set { _convex = value; }
    }

    internal override int MeshVersion => _mesh?.Version ?? 0;

    internal override ShapeGeometry Describe(Vector3 scale)
    {
        if (_mesh is null || _mesh.VertexCount == 0) return ShapeGeometry.None;
        if (!_convex && !_warnedConcave)
        {
            _warnedConcave = true;
            Log.Warning($"[MeshCollider] '{Name}' is not marked convex: it collides as the convex hull of its mesh.");
        }
        var src = _mesh.VerticesSpan;
        var pts = new Vector3[src.Length];
        for (int i = 0; i < src.Length; i++) pts[i] = src[i] * scale;
        return new ShapeGeometry(ShapeKind.Hull, default, 0f, Vector3.Zero, pts);
    }

    internal override Bounds ComputeBounds(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (_mesh is null || _mesh.VertexCount == 0) return new Bounds(position, Vector3.Zero);
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var v in _mesh.VerticesSpan)
        {
            var w = position + Vector3.Transform(v * scale, rotation);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return Bounds.FromMinMax(min, max);
    }
}
