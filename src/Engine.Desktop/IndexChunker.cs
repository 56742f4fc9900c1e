namespace Engine.Desktop;

/// <summary>
/// Splits a 32-bit triangle list into runs that each use at most a given number of distinct vertices, renumbered
/// from 0, so every run can be drawn with 16-bit indices. Triangles keep their order and winding.
/// </summary>
public static class IndexChunker
{
    /// <summary>One run: <see cref="Vertices"/>[i] is the source vertex of local index i.</summary>
    public readonly record struct Chunk(int[] Vertices, ushort[] Indices);

    /// <exception cref="ArgumentOutOfRangeException"><paramref name="maxVertices"/> is below 3 or above 65,535.</exception>
    public static List<Chunk> Split(ReadOnlySpan<int> indices, int vertexCount, int maxVertices = 65535)
    {
        if (maxVertices is < 3 or > 65535) throw new ArgumentOutOfRangeException(nameof(maxVertices), "A run holds 3 to 65,535 vertices.");
        var chunks = new List<Chunk>();
        var remap = new int[vertexCount];
        Array.Fill(remap, -1);
        var used = new List<int>();
        var local = new List<ushort>();
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            int fresh = (remap[a] < 0 ? 1 : 0) + (b != a && remap[b] < 0 ? 1 : 0) + (c != a && c != b && remap[c] < 0 ? 1 : 0);
            if (used.Count + fresh > maxVertices) Flush();
            for (int k = 0; k < 3; k++)
            {
                int v = indices[t + k];
                if (remap[v] < 0) { remap[v] = used.Count; used.Add(v); }
                local.Add((ushort)remap[v]);
            }
        }
        Flush();
        return chunks;

        void Flush()
        {
            if (local.Count > 0) chunks.Add(new Chunk(used.ToArray(), local.ToArray()));
            foreach (var v in used) remap[v] = -1;
            used.Clear(); local.Clear();
        }
    }
}
