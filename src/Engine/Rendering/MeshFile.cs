using System.Numerics;
using System.Text;

namespace Engine.Rendering;

/// <summary>
/// The mesh file: a mesh's vertices (positions, normals, first texture coordinates, colours) and its sub-meshes'
/// 32-bit index lists, little-endian, behind a magic word and a version. Tools write it; scene files name it as
/// <c>{ "file": "meshes/piece.mesh" }</c>.
/// </summary>
public static class MeshFile
{
    /// <summary>The extension tools give mesh files.</summary>
    public const string Extension = ".mesh";

    private static readonly byte[] s_magic = "SCMESH"u8.ToArray();
    private const ushort Version = 1;
    private const byte HasNormals = 1, HasUv = 2, HasColors = 4;

    /// <summary>Writes <paramref name="mesh"/> to <paramref name="path"/>, replacing the file as a whole (a reader
    /// never sees half a file).</summary>
    public static void Write(Mesh mesh, string path)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = path + ".tmp";
        using (var stream = File.Create(temp)) Write(mesh, stream);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Writes <paramref name="mesh"/> in the mesh file format to <paramref name="stream"/> at its position; the stream stays open.</summary>
    public static void Write(Mesh mesh, Stream stream)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        using var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        int n = mesh.VertexCount;
        var normals = mesh.NormalsSpan; var uv = mesh.UvSpan; var colors = mesh.ColorsSpan;
        byte flags = (byte)((normals.Length == n && n > 0 ? HasNormals : 0) | (uv.Length == n && n > 0 ? HasUv : 0)
                            | (colors.Length == n && n > 0 ? HasColors : 0));
        w.Write(s_magic);
        w.Write(Version);
        w.Write(mesh.Name);
        w.Write(n);
        w.Write(flags);
        foreach (var p in mesh.VerticesSpan) { w.Write(p.X); w.Write(p.Y); w.Write(p.Z); }
        if ((flags & HasNormals) != 0) foreach (var p in normals) { w.Write(p.X); w.Write(p.Y); w.Write(p.Z); }
        if ((flags & HasUv) != 0) foreach (var p in uv) { w.Write(p.X); w.Write(p.Y); }
        if ((flags & HasColors) != 0) foreach (var c in colors) { w.Write(c.X); w.Write(c.Y); w.Write(c.Z); w.Write(c.W); }
        w.Write(mesh.SubMeshCount);
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var indices = mesh.GetIndicesSpan(s);
            w.Write(indices.Length);
            foreach (var i in indices) w.Write(i);
        }
    }

    /// <exception cref="InvalidDataException">The file is not a mesh file of a version this build reads, or is cut short.</exception>
    public static Mesh Read(string path)
    {
        using var stream = File.OpenRead(path);
        return Read(stream, Path.GetFileName(path));
    }

    /// <summary>Reads a mesh file's data from <paramref name="stream"/>, from its current position; the stream stays open.</summary>
    /// <param name="stream">The data, as <see cref="Read(string)"/> reads it from a file.</param>
    /// <param name="source">Names the data in error messages.</param>
    public static Mesh Read(Stream stream, string source = "mesh")
    {
        using var r = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
        try
        {
            if (!r.ReadBytes(s_magic.Length).AsSpan().SequenceEqual(s_magic))
                throw new InvalidDataException($"'{source}' is not a mesh file.");
            var version = r.ReadUInt16();
            if (version != Version) throw new InvalidDataException($"'{source}' is a mesh file of version {version}; this build reads version {Version}.");
            var name = r.ReadString();
            int n = r.ReadInt32();
            byte flags = r.ReadByte();
            long left = stream.CanSeek ? stream.Length - stream.Position : long.MaxValue;
            if (n < 0 || (long)n * 12 > left) throw new InvalidDataException($"'{source}' claims {n} vertices, more than it holds.");
            var pos = new Vector3[n];
            for (int i = 0; i < n; i++) pos[i] = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            var mesh = new Mesh(name) { Vertices = pos };
            if ((flags & HasNormals) != 0)
            {
                var a = new Vector3[n];
                for (int i = 0; i < n; i++) a[i] = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                mesh.Normals = a;
            }
            if ((flags & HasUv) != 0)
            {
                var a = new Vector2[n];
                for (int i = 0; i < n; i++) a[i] = new Vector2(r.ReadSingle(), r.ReadSingle());
                mesh.Uv = a;
            }
            if ((flags & HasColors) != 0)
            {
                var a = new Vector4[n];
                for (int i = 0; i < n; i++) a[i] = new Vector4(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                mesh.Colors = a;
            }
            int subs = r.ReadInt32();
            if (subs < 1 || subs > 4096) throw new InvalidDataException($"'{source}' claims {subs} sub-meshes.");
            mesh.SubMeshCount = subs;
            for (int s = 0; s < subs; s++)
            {
                int count = r.ReadInt32();
                left = stream.CanSeek ? stream.Length - stream.Position : long.MaxValue;
                if (count < 0 || (long)count * 4 > left) throw new InvalidDataException($"'{source}' claims {count} indices in sub-mesh {s}, more than it holds.");
                var indices = new int[count];
                for (int i = 0; i < count; i++) indices[i] = r.ReadInt32();
                try { mesh.SetIndices(indices, s, recalculateBounds: false); }
                catch (ArgumentException e) { throw new InvalidDataException($"'{source}': {e.Message}", e); }
            }
            mesh.RecalculateBounds();
            return mesh;
        }
        catch (EndOfStreamException e)
        {
            throw new InvalidDataException($"'{source}' is cut short.", e);
        }
    }
}
