using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.Services;

/// <summary>
/// Turns an object's mesh into fragment objects made from a template: <see cref="Fracture"/> cuts it into a number of
/// pieces with random planes through each piece's centre, <see cref="FractureAsync"/> does the same one cut per frame,
/// and <see cref="Slice"/> cuts it once. Main thread only.
/// </summary>
/// <remarks>
/// The source needs a <see cref="MeshFilter"/> with a mesh that has a normal and texture coordinate per vertex, and a
/// <see cref="Rigidbody"/>; the template needs a <see cref="MeshFilter"/>, a <see cref="MeshCollider"/> and a
/// <see cref="Rigidbody"/>. Planes are in the source's local space. Fragments are named "Fragment{i}" in creation
/// order and placed at the parent's origin with the source's local scale, so they sit where the source was when the
/// parent has the source's world pose and unit scale.
/// </remarks>
public static class Fragmenter
{
    /// <summary>
    /// Cuts the source's mesh into <c>options.fragmentCount</c> pieces, breadth-first (the oldest piece is cut next,
    /// its upper piece queued before its lower one), and makes one object per piece, or per island of each piece.
    /// </summary>
    /// <param name="sourceObject">The object whose shared mesh is cut; it is not changed.</param>
    /// <param name="options">Piece count, free axes of the cut normals, island detection and cap texture mapping.</param>
    /// <param name="fragmentTemplate">The template every fragment object is made from.</param>
    /// <param name="parent">Where the fragment objects go.</param>
    /// <param name="saveToDisk">Accepted for authored data; has no effect.</param>
    /// <param name="saveFolderPath">Accepted for authored data; has no effect.</param>
    /// <param name="random">The source of the cut normals; the scene's <see cref="RandomSource"/> service, or a clock-seeded one, when absent.</param>
    public static void Fracture(GameObject sourceObject, FractureOptions options, GameObject fragmentTemplate, Transform parent,
        bool saveToDisk, string saveFolderPath, RandomSource? random = null)
    {
        var queue = StartQueue(sourceObject, options, out var rng, random);
        while (queue.Count < options.fragmentCount)
        {
            CutOldest(queue, options, rng, LogOf(sourceObject), out var top, out var bottom);
            queue.Enqueue(top);
            queue.Enqueue(bottom);
        }
        CreateAll(queue, sourceObject, fragmentTemplate, parent, options.detectFloatingFragments);
        ReturnAll(queue);
    }

    /// <summary>
    /// <see cref="Fracture"/> spread over frames: one cut per frame, then every object in the last frame, then
    /// <paramref name="onCompletion"/>. Gives the same pieces as <see cref="Fracture"/> for the same random draws.
    /// </summary>
    public static IEnumerator<Wait> FractureAsync(GameObject sourceObject, FractureOptions options, GameObject fragmentTemplate,
        Transform parent, Action? onCompletion, RandomSource? random = null)
    {
        var queue = StartQueue(sourceObject, options, out var rng, random);
        while (queue.Count < options.fragmentCount)
        {
            CutOldest(queue, options, rng, LogOf(sourceObject), out var top, out var bottom);
            yield return Wait.NextFrame;
            queue.Enqueue(top);
            queue.Enqueue(bottom);
        }
        CreateAll(queue, sourceObject, fragmentTemplate, parent, options.detectFloatingFragments);
        ReturnAll(queue);
        onCompletion?.Invoke();
    }

    /// <summary>Cuts the source's mesh once and makes the upper piece's object(s) first, then the lower piece's.</summary>
    public static void Slice(GameObject sourceObject, Vector3 sliceNormal, Vector3 sliceOrigin, SliceOptions options,
        GameObject fragmentTemplate, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(options);
        var pool = FragmentPool.Current;
        var data = ReadSource(sourceObject);
        MeshSlicer.Slice(data, sliceNormal, sliceOrigin, options.textureScale, options.textureOffset, out var top, out var bottom,
            LogOf(sourceObject), pool);
        pool.Return(data);
        int i = 0;
        CreateFragment(top, sourceObject, fragmentTemplate, parent, false, "", options.detectFloatingFragments, ref i);
        CreateFragment(bottom, sourceObject, fragmentTemplate, parent, false, "", options.detectFloatingFragments, ref i);
        // Their meshes are made (copies of the lists): nothing refers to the pieces any more.
        pool.Return(top);
        pool.Return(bottom);
    }

    /// <summary>
    /// Makes the object(s) of one piece under <paramref name="parent"/>, numbering them from <paramref name="i"/> on.
    /// Each gets a mass in proportion to the bounding-box volume of the whole piece, at the source's density.
    /// </summary>
    /// <remarks>
    /// A piece (or, with detection, an island) that encloses no volume, a sheet left where the plane ran along a face,
    /// gets no object. A piece without triangles still gets one, with an empty mesh and without a cutting component of
    /// its own, when detection is off. A piece whose box has no volume (or a source whose box has none) has no
    /// meaningful density mass; its object then keeps the template's mass rather than an invalid one.
    /// </remarks>
    /// <exception cref="InvalidOperationException">The source lacks a mesh or rigid body, or the template lacks a required component.</exception>
    public static void CreateFragment(FragmentData fragmentMeshData, GameObject sourceObject, GameObject fragmentTemplate,
        Transform parent, bool saveToDisk, string saveFolderPath, bool detectFloatingFragments, ref int i)
    {
        ArgumentNullException.ThrowIfNull(fragmentMeshData);
        ArgumentNullException.ThrowIfNull(sourceObject);
        ArgumentNullException.ThrowIfNull(fragmentTemplate);
        var sourceMesh = SourceMesh(sourceObject);
        var sourceBody = sourceObject.GetComponent<Rigidbody>()
            ?? throw new InvalidOperationException($"'{sourceObject.Name}' has no Rigidbody; its fragments' masses follow from its mass.");
        if (fragmentTemplate.GetComponent<MeshFilter>() is null || fragmentTemplate.GetComponent<MeshCollider>() is null
            || fragmentTemplate.GetComponent<Rigidbody>() is null)
            throw new InvalidOperationException($"The fragment template '{fragmentTemplate.Name}' needs a MeshFilter, a MeshCollider and a Rigidbody.");

        var mesh = fragmentMeshData.ToMesh();
        Mesh[] meshes = detectFloatingFragments ? MeshUtils.FindDisconnectedMeshes(mesh) : [mesh];

        var size = sourceMesh.Bounds.Size;
        float k = size.X * size.Y * size.Z / sourceBody.Mass;
        var pieceSize = mesh.Bounds.Size;
        float mass = pieceSize.X * pieceSize.Y * pieceSize.Z / k;

        foreach (var m in meshes)
        {
            // A sheet would get a collider with no thickness and a mass for a volume it does not have.
            if (IsSheet(m)) continue;
            var fragment = EngineObject.Instantiate(fragmentTemplate, parent);
            fragment.Name = string.Format("Fragment{0}", i);
            fragment.Transform.LocalPosition = Vector3.Zero;
            fragment.Transform.LocalRotation = Quaternion.Identity;
            fragment.Transform.LocalScale = sourceObject.Transform.LocalScale;
            m.Name = Guid.NewGuid().ToString();
            fragment.GetComponent<MeshFilter>()!.SharedMesh = m;
            var collider = fragment.GetComponent<MeshCollider>()!;
            collider.Mesh = m;
            collider.Convex = true;
            if (mass > 0f && float.IsFinite(mass)) fragment.GetComponent<Rigidbody>()!.Mass = mass;
            // An empty piece keeps its object (callers count on one per piece) but there is nothing to cut or break:
            // with a copy of the cutting component it would give empty pieces again at every further cut.
            if (!HasTriangles(m))
            {
                EngineObject.Destroy(fragment.GetComponent<Slice>());
                EngineObject.Destroy(fragment.GetComponent<Fracture>());
            }
            i++;
        }
    }

    private static Queue<FragmentData> StartQueue(GameObject sourceObject, FractureOptions options, out RandomSource rng, RandomSource? random)
    {
        ArgumentNullException.ThrowIfNull(options);
        var queue = new Queue<FragmentData>();
        queue.Enqueue(ReadSource(sourceObject));
        rng = random ?? sourceObject.Scene?.Services.Find<RandomSource>() ?? RandomSource.FromTime();
        return queue;
    }

    private static void CutOldest(Queue<FragmentData> queue, FractureOptions options, RandomSource rng, Log log,
        out FragmentData top, out FragmentData bottom)
    {
        var piece = queue.Dequeue();
        piece.CalculateBounds();
        var normal = new Vector3(
            options.xAxis ? rng.Range(-1f, 1f) : 0f,
            options.yAxis ? rng.Range(-1f, 1f) : 0f,
            options.zAxis ? rng.Range(-1f, 1f) : 0f);
        var pool = FragmentPool.Current;
        MeshSlicer.Slice(piece, normal, piece.Bounds.Center, options.textureScale, options.textureOffset, out top, out bottom, log, pool);
        // Cut into two new pieces, which copied what they keep of it.
        pool.Return(piece);
    }

    // The pieces' meshes are made (copies of their lists): nothing refers to the pieces any more.
    private static void ReturnAll(Queue<FragmentData> queue)
    {
        var pool = FragmentPool.Current;
        foreach (var piece in queue) pool.Return(piece);
        queue.Clear();
    }

    private static void CreateAll(Queue<FragmentData> queue, GameObject sourceObject, GameObject fragmentTemplate, Transform parent,
        bool detectFloatingFragments)
    {
        int i = 0;
        foreach (var piece in queue)
            CreateFragment(piece, sourceObject, fragmentTemplate, parent, false, "", detectFloatingFragments, ref i);
    }

    private static FragmentData ReadSource(GameObject sourceObject) => FragmentPool.Current.Source(SourceMesh(sourceObject));

    private static Log LogOf(GameObject sourceObject) => sourceObject.Scene?.Log ?? Log.Shared;

    /// <summary>
    /// Whether a mesh with triangles encloses no volume: a sheet left where a plane ran along a face, whose enclosed
    /// volume is rounding noise next to the cube of its extent. A mesh without triangles is not a sheet.
    /// </summary>
    internal static bool IsSheet(Mesh mesh)
    {
        var positions = mesh.VerticesSpan;
        double volume = 0;
        int triangles = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var indices = mesh.GetIndicesSpan(s);
            for (int i = 0; i + 2 < indices.Length; i += 3)
            {
                Vector3 a = positions[indices[i]], b = positions[indices[i + 1]], c = positions[indices[i + 2]];
                volume += (double)a.X * ((double)b.Y * c.Z - (double)b.Z * c.Y)
                    + (double)a.Y * ((double)b.Z * c.X - (double)b.X * c.Z)
                    + (double)a.Z * ((double)b.X * c.Y - (double)b.Y * c.X);
                triangles++;
            }
        }
        if (triangles == 0) return false;
        var size = mesh.Bounds.Size;
        double extent = Math.Max(size.X, Math.Max(size.Y, size.Z));
        return !(Math.Abs(volume / 6) > SheetVolumeFraction * extent * extent * extent);
    }

    private static bool HasTriangles(Mesh mesh)
    {
        for (int s = 0; s < mesh.SubMeshCount; s++)
            if (mesh.GetIndicesSpan(s).Length > 0) return true;
        return false;
    }

    /// <summary>Pieces enclosing less than this fraction of the cube of their extent are sheets.</summary>
    private const double SheetVolumeFraction = 1e-6;

    private static Mesh SourceMesh(GameObject sourceObject)
    {
        ArgumentNullException.ThrowIfNull(sourceObject);
        return sourceObject.GetComponent<MeshFilter>()?.SharedMesh
            ?? throw new InvalidOperationException($"'{sourceObject.Name}' has no MeshFilter with a mesh to cut.");
    }
}
