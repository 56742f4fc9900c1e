using System.Numerics;
using Engine.Rendering;

/// <summary>Splits meshes into their islands: parts connected through shared triangles or identical positions.</summary>
public static class MeshUtils
{
    /// <summary>
    /// The vertex layout of the meshes made here and by <see cref="FragmentData.ToMesh"/>: position, normal and first
    /// texture coordinate, 32-bit floats, one interleaved stream (the <see cref="MeshVertex"/> layout).
    /// </summary>
    public static readonly VertexAttributeDescriptor[] layout =
    [
        new("Position", 3, 0),
        new("Normal", 3, 12),
        new("TexCoord0", 2, 24),
    ];

    /// <summary>
    /// One mesh per island of <paramref name="mesh"/>, in the order found: the island of vertex 0 first. Vertices at
    /// the same position (closer than 1e-5) join one island even without a shared triangle, but stay separate vertices;
    /// triangles keep their index order and sub-mesh, and vertices are numbered in the order the search reached them.
    /// </summary>
    /// <exception cref="ArgumentException">The mesh has fewer normals or texture coordinates than positions.</exception>
    public static Mesh[] FindDisconnectedMeshes(Mesh mesh) => FindDisconnectedMeshes(mesh, pairwise: false);

    /// <param name="mesh">The mesh to split.</param>
    /// <param name="pairwise">Find the position neighbours by comparing every pair (the reference form) instead of through a grid.</param>
    internal static Mesh[] FindDisconnectedMeshes(Mesh mesh, bool pairwise)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var positions = mesh.VerticesSpan;
        var normals = mesh.NormalsSpan;
        var uvs = mesh.UvSpan;
        int vertexCount = positions.Length;
        if (normals.Length < vertexCount || uvs.Length < vertexCount)
            throw new ArgumentException($"The mesh '{mesh.Name}' needs one normal and one texture coordinate per vertex.", nameof(mesh));

        int subMeshCount = mesh.SubMeshCount;
        var subStart = new int[subMeshCount + 1];
        for (int s = 0; s < subMeshCount; s++) subStart[s + 1] = subStart[s] + mesh.GetIndicesSpan(s).Length;
        var indices = new int[subStart[subMeshCount]];
        for (int s = 0; s < subMeshCount; s++) mesh.GetIndicesSpan(s).CopyTo(indices.AsSpan(subStart[s]));

        int triangleCount = indices.Length / 3;
        var sub = new int[triangleCount];
        if (indices.Length >= 3)
        {
            int s = 0;
            int running = mesh.GetIndicesSpan(0).Length / 3;
            for (int k = 0; k < triangleCount; k++)
            {
                // Skips empty sub-meshes, so a triangle never lands in the list before its own.
                while (k >= running && s < subMeshCount - 1)
                {
                    s++;
                    running += mesh.GetIndicesSpan(s).Length / 3;
                }
                sub[k] = s;
            }
        }

        var (nearStart, near) = pairwise ? PointGrid.NeighboursPairwise(positions) : PointGrid.Neighbours(positions);

        // Triangles of each vertex, in triangle order.
        var triStart = new int[vertexCount + 1];
        for (int i = 0; i < triangleCount * 3; i++) triStart[indices[i] + 1]++;
        for (int v = 0; v < vertexCount; v++) triStart[v + 1] += triStart[v];
        var vertexTriangles = new int[triangleCount * 3];
        var fill = (int[])triStart.Clone();
        for (int t = 0; t < triangleCount; t++)
            for (int c = 0; c < 3; c++) vertexTriangles[fill[indices[3 * t + c]]++] = t;

        var vertexVisited = new bool[vertexCount];
        var triangleVisited = new bool[triangleCount];
        var queue = new Queue<int>();
        var buffer = new MeshVertex[vertexCount];
        // Each vertex belongs to exactly one island and is numbered when reached, so one map serves every island.
        var map = new int[vertexCount];
        Array.Fill(map, -1);
        var subIndices = new int[subMeshCount][];
        for (int s = 0; s < subMeshCount; s++) subIndices[s] = new int[indices.Length];
        var subCount = new int[subMeshCount];
        var result = new List<Mesh>();

        for (int v = 0; v < vertexCount; v++)
        {
            if (vertexVisited[v]) continue;
            Array.Clear(subCount);
            queue.Enqueue(v);
            int nV = 0;
            while (queue.Count > 0)
            {
                int w = queue.Dequeue();
                if (vertexVisited[w]) continue;
                vertexVisited[w] = true;
                map[w] = nV;
                buffer[nV] = new MeshVertex(positions[w], normals[w], uvs[w]);
                nV++;
                for (int k = triStart[w]; k < triStart[w + 1]; k++)
                {
                    int t = vertexTriangles[k];
                    if (triangleVisited[t]) continue;
                    triangleVisited[t] = true;
                    for (int c = 0; c < 3; c++)
                    {
                        int x = indices[3 * t + c];
                        subIndices[sub[t]][subCount[sub[t]]++] = x;
                        queue.Enqueue(x);
                        for (int n = nearStart[x]; n < nearStart[x + 1]; n++) queue.Enqueue(near[n]);
                    }
                }
            }
            result.Add(BuildIsland(mesh.Name, buffer, nV, subIndices, subCount, map));
        }
        return result.ToArray();
    }

    private static Mesh BuildIsland(string name, MeshVertex[] buffer, int nV, int[][] subIndices, int[] subCount, int[] map)
    {
        var p = new Vector3[nV];
        var n = new Vector3[nV];
        var uv = new Vector2[nV];
        for (int i = 0; i < nV; i++) { p[i] = buffer[i].position; n[i] = buffer[i].normal; uv[i] = buffer[i].uv; }
        var island = new Mesh(name) { Vertices = p, Normals = n, Uv = uv, SubMeshCount = subIndices.Length };
        for (int s = 0; s < subIndices.Length; s++)
        {
            var list = new int[subCount[s]];
            for (int i = 0; i < list.Length; i++) list[i] = map[subIndices[s][i]];
            island.SetIndices(list, s, recalculateBounds: false);
        }
        island.RecalculateBounds();
        return island;
    }
}
