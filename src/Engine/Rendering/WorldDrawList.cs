using System.Numerics;
using System.Runtime.InteropServices;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// What the world pass of a frame draws, worked out without a GPU: the sub-meshes in view with their materials and
/// model matrices (opaque ones in scene order, see-through ones far to near), the sprites and particle effects far to
/// near, and every mesh and texture the scene holds, which a backend keeps on the GPU.
/// </summary>
/// <remarks>
/// Built once a frame by the backend, and by benchmarks and tests headless; building it allocates nothing once its
/// lists have grown to the scene. A mesh renderer whose mesh's box lies wholly outside the camera's view (its sides,
/// near and far planes) is left out; sprites and particle effects are never left out.
/// </remarks>
public sealed class WorldDrawList
{
    /// <summary>One sub-mesh to draw.</summary>
    /// <param name="Renderer">The renderer it belongs to.</param>
    /// <param name="Mesh">The renderer's mesh.</param>
    /// <param name="SubMesh">Which of the mesh's sub-meshes.</param>
    /// <param name="Material">The material it is drawn with; null for plain white.</param>
    /// <param name="Model">The object's local-to-world matrix.</param>
    /// <param name="Depth">The object's distance in front of the camera along its view.</param>
    public readonly record struct MeshDraw(MeshRenderer Renderer, Mesh Mesh, int SubMesh, Material? Material, Matrix4x4 Model, float Depth);

    /// <summary>A sprite or a particle effect, at its object's depth; sprites of one depth by their sorting order.</summary>
    public readonly record struct Billboard(float Depth, int Order, Behaviour Item);

    private readonly List<MeshDraw> _opaque = new();
    private readonly List<MeshDraw> _transparent = new();
    private readonly List<Billboard> _billboards = new();
    private readonly List<Mesh> _meshes = new();
    private readonly List<Texture> _textures = new();
    private readonly Vector4[] _planes = new Vector4[6];

    private static readonly Comparison<MeshDraw> FarFirst = static (a, b) => b.Depth.CompareTo(a.Depth);
    private static readonly Comparison<Billboard> FarFirstThenOrder =
        static (a, b) => a.Depth != b.Depth ? b.Depth.CompareTo(a.Depth) : a.Order.CompareTo(b.Order);

    /// <summary>Opaque sub-meshes in view, in scene order.</summary>
    public ReadOnlySpan<MeshDraw> Opaque => CollectionsMarshal.AsSpan(_opaque);

    /// <summary>See-through sub-meshes in view (material alpha below 1), farthest first.</summary>
    public ReadOnlySpan<MeshDraw> Transparent => CollectionsMarshal.AsSpan(_transparent);

    /// <summary>Enabled sprites and particle effects with particles, farthest first.</summary>
    public ReadOnlySpan<Billboard> Billboards => CollectionsMarshal.AsSpan(_billboards);

    /// <summary>Every mesh of the scene's filters, active or not, so switching an object off and on again does not
    /// upload its mesh again.</summary>
    public ReadOnlySpan<Mesh> Meshes => CollectionsMarshal.AsSpan(_meshes);

    /// <summary>Every texture of the scene's materials, sprites and images, active or not.</summary>
    public ReadOnlySpan<Texture> Textures => CollectionsMarshal.AsSpan(_textures);

    /// <summary>Mesh renderers left out of the last build because they lay outside the view.</summary>
    public int Culled { get; private set; }

    /// <summary>
    /// Works out the frame of <paramref name="scene"/> as <paramref name="camera"/> sees it on a viewport of
    /// <paramref name="aspect"/> (width / height); with no camera, only the meshes and textures to keep are listed.
    /// </summary>
    public void Build(Scene scene, Camera? camera, float aspect)
    {
        _opaque.Clear(); _transparent.Clear(); _billboards.Clear(); _meshes.Clear(); _textures.Clear();
        Culled = 0;
        Vector3 eye = default, forward = default;
        if (camera is not null)
        {
            eye = camera.Transform.Position;
            forward = camera.Transform.Forward;
            SetPlanes(camera.WorldToViewMatrix * camera.ProjectionMatrix(aspect));
        }

        var roots = scene.RootList;
        for (int r = 0; r < roots.Count; r++) Walk(roots[r], camera is not null, eye, forward);
        _transparent.Sort(FarFirst);
        _billboards.Sort(FarFirstThenOrder);
    }

    /// <summary>Scene order, depth first; an object is drawn when it and its parents are active.</summary>
    private void Walk(Transform t, bool drawn, Vector3 eye, Vector3 forward)
    {
        drawn &= t.GameObject.ActiveSelf;
        Collect(t, drawn, eye, forward);
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), drawn, eye, forward);
    }

    private void Collect(Transform t, bool drawn, Vector3 eye, Vector3 forward)
    {
        MeshFilter? filter = null; MeshRenderer? renderer = null;
        var components = t.GameObject.ComponentList;
        for (int i = 0; i < components.Count; i++)
            switch (components[i])
            {
                case MeshFilter f:
                    filter = f;
                    if (f.Mesh is { } m) _meshes.Add(m);
                    break;
                case MeshRenderer mr:
                    renderer = mr;
                    for (int k = 0; k < mr.MaterialCount; k++) Keep(mr.MaterialFor(k)?.MainTexture);
                    break;
                case SpriteRenderer s:
                    Keep(s.Sprite?.Texture);
                    if (drawn && s.Enabled) _billboards.Add(new Billboard(Depth(s.Transform, eye, forward), s.SortingOrder, s));
                    break;
                case ParticleEffect p when drawn && p.Enabled && p.Particles.Count > 0:
                    _billboards.Add(new Billboard(Depth(p.Transform, eye, forward), 0, p));
                    break;
                case Image img:
                    Keep(img.Sprite?.Texture);
                    break;
            }
        if (!drawn || renderer is not { Enabled: true } || filter?.Mesh is not { } mesh) return;

        var model = t.LocalToWorldMatrix;
        if (!InView(mesh.CullBounds, model)) { Culled++; return; }
        float depth = Depth(t, eye, forward);
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var material = renderer.MaterialFor(s);
            var draw = new MeshDraw(renderer, mesh, s, material, model, depth);
            if (material is { Color.A: < 0.999f }) _transparent.Add(draw);
            else _opaque.Add(draw);
        }
    }

    private void Keep(Texture? texture)
    {
        if (texture is not null) _textures.Add(texture);
    }

    private static float Depth(Transform t, Vector3 eye, Vector3 forward) => Vector3.Dot(t.Position - eye, forward);

    /// <summary>The six planes of the view from a world-to-clip matrix (row vectors, depth −1..1), each kept as
    /// (normal, distance) with the inside where the plane's value is not negative.</summary>
    private void SetPlanes(Matrix4x4 m)
    {
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes[0] = w + x; _planes[1] = w - x;
        _planes[2] = w + y; _planes[3] = w - y;
        _planes[4] = w + z; _planes[5] = w - z;
    }

    /// <summary>Whether the box <paramref name="local"/>, carried by <paramref name="model"/>, reaches into the view.</summary>
    private bool InView(Bounds local, Matrix4x4 model)
    {
        var center = Vector3.Transform(local.Center, model);
        var e = local.Extents;
        // The world box around the turned and scaled box: each axis of the box adds its reach along the world axes.
        var extents = Vector3.Abs(new Vector3(model.M11, model.M12, model.M13) * e.X)
                      + Vector3.Abs(new Vector3(model.M21, model.M22, model.M23) * e.Y)
                      + Vector3.Abs(new Vector3(model.M31, model.M32, model.M33) * e.Z);
        foreach (var p in _planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            if (Vector3.Dot(n, center) + p.W + Vector3.Dot(Vector3.Abs(n), extents) < 0) return false;
        }
        return true;
    }
}
