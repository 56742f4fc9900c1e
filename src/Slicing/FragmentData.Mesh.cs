using System.Numerics;
using Engine.Rendering;

public sealed partial class FragmentData
{
    /// <summary>
    /// A new mesh with <see cref="Vertices"/> then <see cref="CutVertices"/> as its vertices and the two index lists
    /// as sub-meshes 0 and 1 (an empty list gives an empty sub-mesh). The caller names it.
    /// </summary>
    public Mesh ToMesh()
    {
        int count = vertexCount;
        var positions = new Vector3[count];
        var normals = new Vector3[count];
        var uvs = new Vector2[count];
        int k = 0;
        foreach (var v in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Vertices)) { positions[k] = v.position; normals[k] = v.normal; uvs[k] = v.uv; k++; }
        foreach (var v in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(CutVertices)) { positions[k] = v.position; normals[k] = v.normal; uvs[k] = v.uv; k++; }

        var mesh = new Mesh
        {
            Vertices = positions,
            Normals = normals,
            Uv = uvs,
            SubMeshCount = Triangles.Length,
        };
        for (int s = 0; s < Triangles.Length; s++)
            mesh.SetIndices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Triangles[s]), s, recalculateBounds: false);
        mesh.RecalculateBounds();
        return mesh;
    }
}
