using System.Numerics;
using System.Security.Cryptography;
using Engine.Rendering;
using Slicing.Tests.Support;

namespace Slicing.Tests;

/// <summary>
/// Ordinary cuts of ordinary meshes, pinned bit for bit: every vertex, index and constraint of both pieces of a first
/// and a second cut goes into one digest. Mending the slicer at its edges must not move a single bit here; a change
/// that means to must say so by changing the digest.
/// </summary>
public class GoldenCutTests
{
    // The U of three boxes standing on each other has faces back to back inside it, which cuts used to leave open; its
    // planes are still drawn, so that the others' stay the same, but its pieces are not pinned.
    private static IEnumerable<(Mesh Mesh, bool Pinned)> Meshes()
    {
        yield return (TestMeshes.UnitCube(), true);
        yield return (TestMeshes.Box(new Vector3(0.3f, -0.2f, 0.1f), new Vector3(2f, 1f, 3f), 4), true);
        yield return (TestMeshes.Sphere(new Vector3(0.1f, 0.2f, -0.3f), 1.5f, 12, 24), true);
        yield return (TestMeshes.Torus(Vector3.Zero, 2f, 0.6f, 24, 12), true);
        yield return (TestMeshes.UShape(), false);
        yield return (TestMeshes.LPrism(), true);
    }

    [Fact]
    public void Generic_first_and_second_cuts_are_bit_for_bit_what_they_were()
    {
        var rng = new Random(2718);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var (mesh, pinned) in Meshes())
            for (int trial = 0; trial < 12; trial++)
            {
                var source = new FragmentData(mesh);
                var b = source.Bounds;
                var origin = b.Center + (new Vector3(rng.NextSingle(), rng.NextSingle(), rng.NextSingle()) - new Vector3(0.5f)) * b.Size * 0.6f;
                var normal = new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * (0.5f + rng.NextSingle());
                var scale = new Vector2(0.5f + rng.NextSingle(), 0.5f + rng.NextSingle());
                var offset = new Vector2(rng.NextSingle(), rng.NextSingle());
                MeshSlicer.Slice(source, normal, origin, scale, offset, out var top, out var bottom);
                if (pinned)
                {
                    Add(hash, top);
                    Add(hash, bottom);
                }

                var piece = trial % 2 == 0 ? top : bottom;
                piece.CalculateBounds();
                var normal2 = new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f);
                MeshSlicer.Slice(piece, normal2, piece.Bounds.Center, Vector2.One, Vector2.Zero, out var a, out var c);
                if (pinned)
                {
                    Add(hash, a);
                    Add(hash, c);
                }
            }
        string digest = Convert.ToHexString(hash.GetHashAndReset());
        Assert.True(digest == Golden, digest);
    }

    private const string Golden = "F516F92A1554B5B1CC5FA980F38FFD38767A52B334F7D37621237690C7BC80AB";

    private static void Add(IncrementalHash hash, FragmentData f)
    {
        var bytes = new List<byte>();
        void Int(int v) => bytes.AddRange(BitConverter.GetBytes(v));
        void Float(float v) => Int(BitConverter.SingleToInt32Bits(v));
        void Vertex(MeshVertex v)
        {
            Float(v.position.X); Float(v.position.Y); Float(v.position.Z);
            Float(v.normal.X); Float(v.normal.Y); Float(v.normal.Z);
            Float(v.uv.X); Float(v.uv.Y);
        }
        Int(f.Vertices.Count);
        f.Vertices.ForEach(Vertex);
        Int(f.CutVertices.Count);
        f.CutVertices.ForEach(Vertex);
        foreach (var list in f.Triangles)
        {
            Int(list.Count);
            list.ForEach(Int);
        }
        Int(f.Constraints.Count);
        foreach (var c in f.Constraints) { Int(c.v1); Int(c.v2); }
        Int(f.IndexMap.Length);
        foreach (int i in f.IndexMap) Int(i);
        hash.AppendData(bytes.ToArray());
    }
}
