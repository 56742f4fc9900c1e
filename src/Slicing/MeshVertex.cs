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
    public Vector3 position;
    public Vector3 normal;
    public Vector2 uv;

    public MeshVertex(Vector3 position)
    {
        this.position = position;
        normal = Vector3.Zero;
        uv = Vector2.Zero;
    }

    public MeshVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        this.position = position;
        this.normal = normal;
        this.uv = uv;
    }

    public readonly bool Equals(MeshVertex other) =>
        position.X == other.position.X && position.Y == other.position.Y && position.Z == other.position.Z;

    public override readonly bool Equals(object? obj) => obj is MeshVertex v && Equals(v);

    public override readonly int GetHashCode() =>
        position.X.GetHashCode() ^ (position.Y.GetHashCode() << 2) ^ (position.Z.GetHashCode() >> 2);

    public static bool operator ==(MeshVertex a, MeshVertex b) => a.Equals(b);
    public static bool operator !=(MeshVertex a, MeshVertex b) => !a.Equals(b);

    public override readonly string ToString() => $"Position = {position}, Normal = {normal}, UV = {uv}";
}
