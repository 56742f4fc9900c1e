using System.Numerics;
using System.Runtime.InteropServices;

/// <summary>
/// One vertex of the slicing engine's editable meshes; its 32-byte layout (position, normal, first texture coordinate)
/// is also the interleaved vertex layout written by <see cref="FragmentData.ToMesh"/>.
/// </summary>
/// <remarks>Equality and hash look at the position only, compared exactly.</remarks>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct MeshVertex : IEquatable<MeshVertex>
{
    /// <summary>Position in the local space of the object whose mesh was read.</summary>
    public Vector3 position;

    /// <summary>Vertex normal, not necessarily of unit length.</summary>
    public Vector3 normal;

    /// <summary>First texture coordinate.</summary>
    public Vector2 uv;

    /// <summary>A vertex at <paramref name="position"/> with zero normal and texture coordinate.</summary>
    public MeshVertex(Vector3 position)
    {
        this.position = position;
        normal = Vector3.Zero;
        uv = Vector2.Zero;
    }

    /// <summary>A vertex with all three attributes.</summary>
    public MeshVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        this.position = position;
        this.normal = normal;
        this.uv = uv;
    }

    /// <summary>Whether the positions are exactly equal; normal and texture coordinate are ignored.</summary>
    public readonly bool Equals(MeshVertex other) =>
        position.X == other.position.X && position.Y == other.position.Y && position.Z == other.position.Z;

    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is MeshVertex v && Equals(v);

    /// <inheritdoc/>
    public override readonly int GetHashCode() =>
        position.X.GetHashCode() ^ (position.Y.GetHashCode() << 2) ^ (position.Z.GetHashCode() >> 2);

    /// <summary>Whether the positions are exactly equal.</summary>
    public static bool operator ==(MeshVertex a, MeshVertex b) => a.Equals(b);

    /// <summary>Whether the positions differ.</summary>
    public static bool operator !=(MeshVertex a, MeshVertex b) => !a.Equals(b);

    /// <inheritdoc/>
    public override readonly string ToString() => $"Position = {position}, Normal = {normal}, UV = {uv}";
}
