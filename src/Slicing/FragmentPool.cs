using Engine.Rendering;

/// <summary>
/// Fragments a cut used and let go of, kept for the next cut on the same thread: a cut reads its source and makes
/// two pieces, and a fracture as many as it cuts, all of them dropped once their meshes are made. Made afresh, their
/// lists were most of what a cut allocated, and that garbage set off collections in the middle of later cuts.
/// </summary>
/// <remarks>
/// Only what a caller hands back with <see cref="Return"/> is reused, so a fragment must be returned only once
/// nothing refers to it or to its lists. At most <see cref="MaxKept"/> are kept, each as large as the largest cut
/// it served.
/// </remarks>
internal sealed class FragmentPool
{
    private const int MaxKept = 16;

    [ThreadStatic] private static FragmentPool? s_current;

    private readonly Stack<FragmentData> _free = new();

    /// <summary>The calling thread's pool.</summary>
    public static FragmentPool Current => s_current ??= new FragmentPool();

    /// <summary>A fragment holding <paramref name="mesh"/>, as <see cref="FragmentData(Mesh)"/> makes one.</summary>
    public FragmentData Source(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        return _free.TryPop(out var f) ? f.Refill(mesh) : new FragmentData(mesh);
    }

    /// <summary>An empty piece of a slice with the given room (see the slice constructor of <see cref="FragmentData"/>).</summary>
    public FragmentData Piece(int vertices, int cutVertices, int defaultIndices, int cutFaceIndices, int crossing, int sourceVertices) =>
        _free.TryPop(out var f)
            ? f.Reset(vertices, cutVertices, defaultIndices, cutFaceIndices, crossing, sourceVertices)
            : new FragmentData(vertices, cutVertices, defaultIndices, cutFaceIndices, crossing, sourceVertices);

    /// <summary>Takes back a fragment nothing refers to any more.</summary>
    public void Return(FragmentData fragment)
    {
        if (_free.Count < MaxKept) _free.Push(fragment);
    }
}
