using System.Numerics;
using Engine.Rendering;

/// <summary>
/// An editable mesh the slicer works on: the whole source mesh, or one piece of it.
/// </summary>
/// <remarks>
/// Both index lists address one combined index space: <c>0 … Vertices.Count − 1</c> are <see cref="Vertices"/>,
/// and the entries after them are <see cref="CutVertices"/> in order; <see cref="ToMesh"/> writes the vertex buffer
/// in exactly this order. Coordinates are in the local space of the object whose mesh was read.
/// </remarks>
public sealed partial class FragmentData
{
    /// <summary>Squared weld distance: 1e-5 squared in single precision.</summary>
    internal const float WeldDistanceSquared = 9.99999944e-11f;

    /// <summary>Vertices of the triangles of both index lists, including the cut-line copies of split triangles.</summary>
    public List<MeshVertex> Vertices;

    /// <summary>The cap vertices made by the last slice that produced this fragment.</summary>
    public List<MeshVertex> CutVertices;

    /// <summary>Index lists, [0] for <see cref="SlicedMeshSubmesh.Default"/>, [1] for <see cref="SlicedMeshSubmesh.CutFace"/>.</summary>
    public List<int>[] Triangles;

    /// <summary>The directed boundary edges of the cut face, in <see cref="CutVertices"/> positions.</summary>
    public List<EdgeConstraint> Constraints;

    /// <summary>For a fragment made by a slice: source combined index → index of the copy in <see cref="Vertices"/>.</summary>
    public int[] IndexMap;

    /// <summary>The box around <see cref="Vertices"/>; valid after <see cref="CalculateBounds"/>.</summary>
    public Bounds Bounds;

    /// <summary>For each cut vertex added by <see cref="AddCutFaceVertex"/>, where its copy sits in <see cref="Vertices"/>.</summary>
    internal readonly List<int> cutVertexCopies;

    /// <summary>
    /// For each split triangle, in the order of <see cref="Constraints"/>: the side triangle of this fragment that runs
    /// along its cut edge (index list, first index, slot where the edge starts).
    /// </summary>
    internal readonly List<(SlicedMeshSubmesh Sub, int Triangle, int Slot)> cutEdges;

    /// <summary>An empty fragment presized for a slice of a source with these counts.</summary>
    public FragmentData(int vertexCount, int triangleCount)
    {
        Vertices = new List<MeshVertex>(vertexCount);
        CutVertices = new List<MeshVertex>(vertexCount / 10);
        Triangles = [new List<int>(triangleCount), new List<int>(triangleCount / 10)];
        Constraints = [];
        IndexMap = new int[vertexCount];
        Bounds = default;
        cutVertexCopies = [];
        cutEdges = [];
    }

    /// <summary>
    /// An empty piece of a slice with room for <paramref name="vertices"/> vertices (cut copies included),
    /// <paramref name="cutVertices"/> cut vertices, the two index lists' indices and <paramref name="crossing"/> split
    /// triangles, over a source with <paramref name="sourceVertices"/> combined indices.
    /// </summary>
    internal FragmentData(int vertices, int cutVertices, int defaultIndices, int cutFaceIndices, int crossing, int sourceVertices)
    {
        Vertices = new List<MeshVertex>(vertices);
        CutVertices = new List<MeshVertex>(cutVertices);
        Triangles = [new List<int>(defaultIndices), new List<int>(cutFaceIndices)];
        Constraints = new List<EdgeConstraint>(crossing);
        IndexMap = new int[sourceVertices];
        Bounds = default;
        cutVertexCopies = new List<int>(cutVertices);
        cutEdges = new List<(SlicedMeshSubmesh, int, int)>(crossing);
    }

    /// <summary>Reads positions, normals, first texture coordinates and the first two sub-meshes of <paramref name="mesh"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The mesh has fewer normals or texture coordinates than positions.</exception>
    public FragmentData(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        int count = CheckedVertexCount(mesh);
        Vertices = new List<MeshVertex>(count);
        CutVertices = new List<MeshVertex>(count / 10);
        Constraints = [];
        IndexMap = new int[count];
        int first = mesh.GetIndicesSpan(0).Length;
        Triangles = [new List<int>(first), new List<int>(mesh.SubMeshCount >= 2 ? mesh.GetIndicesSpan(1).Length : first / 10)];
        cutVertexCopies = [];
        cutEdges = [];
        Fill(mesh, count);
    }

    /// <summary>
    /// This fragment emptied and filled from <paramref name="mesh"/> as the mesh constructor fills a new one, keeping
    /// the storage of its lists; <see cref="IndexMap"/> may be longer than the mesh's vertex count.
    /// </summary>
    internal FragmentData Refill(Mesh mesh)
    {
        int count = CheckedVertexCount(mesh);
        Vertices.Clear();
        CutVertices.Clear();
        Constraints.Clear();
        if (IndexMap.Length < count) IndexMap = new int[count];
        Triangles[0].Clear();
        Triangles[1].Clear();
        cutVertexCopies.Clear();
        cutEdges.Clear();
        Fill(mesh, count);
        return this;
    }

    /// <summary>
    /// This fragment emptied into a piece of a slice with room as the slice constructor gives, keeping the storage of
    /// its lists; <see cref="IndexMap"/> may be longer than <paramref name="sourceVertices"/>, and only the entries
    /// of vertices mapped into it are meaningful, as in a new piece.
    /// </summary>
    internal FragmentData Reset(int vertices, int cutVertices, int defaultIndices, int cutFaceIndices, int crossing, int sourceVertices)
    {
        Vertices.Clear();
        Vertices.EnsureCapacity(vertices);
        CutVertices.Clear();
        CutVertices.EnsureCapacity(cutVertices);
        Triangles[0].Clear();
        Triangles[0].EnsureCapacity(defaultIndices);
        Triangles[1].Clear();
        Triangles[1].EnsureCapacity(cutFaceIndices);
        Constraints.Clear();
        if (IndexMap.Length < sourceVertices) IndexMap = new int[sourceVertices];
        Bounds = default;
        cutVertexCopies.Clear();
        cutEdges.Clear();
        return this;
    }

    private static int CheckedVertexCount(Mesh mesh)
    {
        int count = mesh.VerticesSpan.Length;
        int normals = mesh.NormalsSpan.Length, uvs = mesh.UvSpan.Length;
        if (normals < count || uvs < count)
            throw new ArgumentOutOfRangeException(nameof(mesh),
                $"The mesh '{mesh.Name}' has {count} positions but {normals} normals and {uvs} texture coordinates; every vertex needs one of each.");
        return count;
    }

    private void Fill(Mesh mesh, int count)
    {
        var positions = mesh.VerticesSpan;
        var normals = mesh.NormalsSpan;
        var uvs = mesh.UvSpan;
        for (int i = 0; i < count; i++) Vertices.Add(new MeshVertex(positions[i], normals[i], uvs[i]));
        Triangles[0].AddRange(mesh.GetIndicesSpan(0));
        if (mesh.SubMeshCount >= 2) Triangles[1].AddRange(mesh.GetIndicesSpan(1));
        CalculateBounds();
    }

    /// <summary><see cref="Vertices"/> and <see cref="CutVertices"/> together: the size of the combined index space.</summary>
    public int vertexCount => Vertices.Count + CutVertices.Count;

    /// <summary>The number of indices of both lists (three per triangle).</summary>
    public int triangleCount => Triangles[0].Count + Triangles[1].Count;

    /// <summary>Appends one vertex to both <see cref="Vertices"/> and <see cref="CutVertices"/>.</summary>
    public void AddCutFaceVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        var v = new MeshVertex(position, normal, uv);
        Vertices.Add(v);
        CutVertices.Add(v);
        cutVertexCopies.Add(Vertices.Count - 1);
    }

    /// <summary>Appends a copy of a source vertex and records where it went in <see cref="IndexMap"/>.</summary>
    public void AddMappedVertex(MeshVertex vertex, int sourceIndex)
    {
        Vertices.Add(vertex);
        IndexMap[sourceIndex] = Vertices.Count - 1;
    }

    /// <summary>Appends a triangle in combined indices to the index list of <paramref name="subMesh"/>.</summary>
    public void AddTriangle(int v1, int v2, int v3, SlicedMeshSubmesh subMesh)
    {
        var list = Triangles[(int)subMesh];
        list.Add(v1);
        list.Add(v2);
        list.Add(v3);
    }

    /// <summary>Appends a triangle given in source combined indices, translated through <see cref="IndexMap"/>.</summary>
    public void AddMappedTriangle(int v1, int v2, int v3, SlicedMeshSubmesh subMesh)
    {
        var list = Triangles[(int)subMesh];
        list.Add(IndexMap[v1]);
        list.Add(IndexMap[v2]);
        list.Add(IndexMap[v3]);
    }

    /// <summary>A copy of one index list.</summary>
    public int[] GetTriangles(int subMeshIndex) => Triangles[subMeshIndex].ToArray();

    /// <summary>Recomputes <see cref="Bounds"/> from <see cref="Vertices"/> only; cut vertices are not included.</summary>
    public void CalculateBounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(-float.MaxValue);
        foreach (var v in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Vertices))
        {
            var p = v.position;
            if (p.X < min.X) min.X = p.X;
            if (p.Y < min.Y) min.Y = p.Y;
            if (p.Z < min.Z) min.Z = p.Z;
            if (p.X > max.X) max.X = p.X;
            if (p.Y > max.Y) max.Y = p.Y;
            if (p.Z > max.Z) max.Z = p.Z;
        }
        Bounds = new Bounds((max + min) / 2f, max - min);
    }
}
