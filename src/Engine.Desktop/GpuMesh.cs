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
        Box = BoxOf(pos, nrm);
    }

    /// <summary>Whether the vertices make a box: every normal along an axis, every vertex on the side of the bounds its
    /// normal points to. A sliced piece, a sphere or a wedge is no box, and gets no edge light.</summary>
    private static (Vector3, Vector3) BoxOf(ReadOnlySpan<Vector3> pos, ReadOnlySpan<Vector3> nrm)
    {
        if (pos.Length == 0 || nrm.Length != pos.Length || pos.Length > 64) return default;
        var min = new Vector3(float.PositiveInfinity); var max = new Vector3(float.NegativeInfinity);
        foreach (var v in pos) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        var half = (max - min) * 0.5f;
        var center = (max + min) * 0.5f;
        float tolerance = 1e-4f * MathF.Max(1f, MathF.Max(half.X, MathF.Max(half.Y, half.Z)));
        for (int i = 0; i < pos.Length; i++)
        {
            var n = nrm[i];
            int axis = MathF.Abs(n.X) > 0.999f ? 0 : MathF.Abs(n.Y) > 0.999f ? 1 : MathF.Abs(n.Z) > 0.999f ? 2 : -1;
            if (axis < 0) return default;
            float along = (pos[i] - center)[axis] * MathF.Sign(n[axis]);
            if (MathF.Abs(along - half[axis]) > tolerance) return default;
        }
        return (center, half);
    }

    /// <summary>For an axis-aligned box (every face flat on a side of its bounds, as the made boxes are), its centre and
    /// half size in the mesh's space, which the shader lights its edges by; zero half size for any other shape.</summary>
    public (Vector3 Center, Vector3 Half) Box { get; private set; }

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
