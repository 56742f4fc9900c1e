using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineMesh = Engine.Rendering.Mesh;

namespace Engine.Desktop;

/// <summary>
/// The GPU copy of one engine mesh: each sub-mesh split into chunks of at most 65,535 distinct vertices with 16-bit
/// indices (what raylib's indexed draw takes), so any vertex count and 32-bit index lists draw as they are.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    public const int MaxChunkVertices = 65535;

    private readonly List<Raylib_cs.Mesh>[] _chunks;

    public GpuMesh(EngineMesh source)
    {
        Version = source.Version;
        _chunks = new List<Raylib_cs.Mesh>[source.SubMeshCount];
        var pos = source.VerticesSpan; var nrm = source.NormalsSpan; var uv = source.UvSpan; var col = source.ColorsSpan;
        for (int s = 0; s < _chunks.Length; s++)
        {
            _chunks[s] = new List<Raylib_cs.Mesh>();
            foreach (var chunk in IndexChunker.Split(source.GetIndicesSpan(s), pos.Length, MaxChunkVertices))
                _chunks[s].Add(Upload(chunk, pos, nrm, uv, col));
        }
    }

    /// <summary>The <see cref="EngineMesh.Version"/> this copy was made from.</summary>
    public int Version { get; }

    public int SubMeshCount => _chunks.Length;

    public IReadOnlyList<Raylib_cs.Mesh> Chunks(int subMesh) => _chunks[subMesh];

    public int ChunkCount => _chunks.Sum(c => c.Count);

    private static Raylib_cs.Mesh Upload(IndexChunker.Chunk chunk,
        ReadOnlySpan<Vector3> pos, ReadOnlySpan<Vector3> nrm, ReadOnlySpan<Vector2> uv, ReadOnlySpan<System.Numerics.Vector4> col)
    {
        int n = chunk.Vertices.Length;
        var p = new Vector3[n]; var nn = new Vector3[n]; var tc = new Vector2[n];
        byte[]? cc = col.Length == pos.Length ? new byte[n * 4] : null;
        bool hasN = nrm.Length == pos.Length, hasUv = uv.Length == pos.Length;
        for (int i = 0; i < n; i++)
        {
            int v = chunk.Vertices[i];
            p[i] = pos[v];
            nn[i] = hasN ? nrm[v] : Vector3.UnitY;
            tc[i] = hasUv ? uv[v] : Vector2.Zero;
            if (cc is not null)
            {
                var c = col[v];
                cc[i * 4] = Rendering.Color.ToByte(c.X); cc[i * 4 + 1] = Rendering.Color.ToByte(c.Y);
                cc[i * 4 + 2] = Rendering.Color.ToByte(c.Z); cc[i * 4 + 3] = Rendering.Color.ToByte(c.W);
            }
        }
        var mesh = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = chunk.Indices.Length / 3 };
        // Raylib frees every non-null CPU pointer on unload, so the indices (which the indexed draw needs) are
        // raylib-owned memory and the other arrays are only lent for the upload.
        mesh.Indices = (ushort*)MemAlloc((uint)(chunk.Indices.Length * sizeof(ushort)));
        chunk.Indices.AsSpan().CopyTo(new Span<ushort>(mesh.Indices, chunk.Indices.Length));
        fixed (Vector3* pp = p) fixed (Vector3* pn = nn) fixed (Vector2* pt = tc) fixed (byte* pc = cc)
        {
            mesh.Vertices = (float*)pp; mesh.Normals = (float*)pn; mesh.TexCoords = (float*)pt; mesh.Colors = pc;
            UploadMesh(ref mesh, false);
        }
        mesh.Vertices = null; mesh.Normals = null; mesh.TexCoords = null; mesh.Colors = null;
        return mesh;
    }

    public void Dispose()
    {
        foreach (var list in _chunks)
        {
            foreach (var m in list) UnloadMesh(m);
            list.Clear();
        }
    }
}
