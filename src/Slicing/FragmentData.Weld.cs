using System.Numerics;

public sealed partial class FragmentData
{
    /// <summary>
    /// Merges cut vertices closer than 1e-5 into the first kept one and rewrites <see cref="Constraints"/> to the
    /// welded positions. Constraints whose ends weld together stay, with <c>v1 == v2</c>.
    /// </summary>
    /// <remarks>
    /// Each vertex is compared with the kept representatives only, never with merged duplicates, so chains of points
    /// each closer than the tolerance to the next do not collapse. Near points are found through a grid, which gives
    /// the same representatives as scanning the kept list from its start. The slicer welds with a tolerance relative
    /// to the mesh's coordinates instead, and moves the side triangles' copies along.
    /// </remarks>
    public void WeldCutFaceVertices()
    {
        int[] map = PointGrid.WeldMap(CutVertices, out var kept);
        Apply(map, kept);
    }

    /// <summary>
    /// The weld with a tolerance of <paramref name="tolerance"/>, which also moves every cut vertex's copy in
    /// <see cref="Vertices"/> onto its representative, so that the side triangles meet the cap exactly. Returns the
    /// weld map: old cut vertex → kept one.
    /// </summary>
    internal int[] WeldCutFaceVertices(double tolerance)
    {
        int[] map = PointGrid.WeldMap(CutVertices, tolerance, out var kept);
        int copies = Math.Min(cutVertexCopies.Count, map.Length);
        for (int i = 0; i < copies; i++) MoveCopy(cutVertexCopies[i], kept[map[i]].position);
        Apply(map, kept);
        return map;
    }

    /// <summary>Puts the <see cref="Vertices"/> copy of old cut vertex i where the weld map sends it.</summary>
    internal void MoveCopiesAlong(int[] map)
    {
        int copies = Math.Min(cutVertexCopies.Count, map.Length);
        for (int i = 0; i < copies; i++)
            if ((uint)map[i] < (uint)CutVertices.Count) MoveCopy(cutVertexCopies[i], CutVertices[map[i]].position);
    }

    private void MoveCopy(int vertex, Vector3 position)
    {
        var v = Vertices[vertex];
        v.position = position;
        Vertices[vertex] = v;
    }

    private void Apply(int[] map, List<MeshVertex> kept)
    {
        foreach (var c in Constraints)
        {
            c.v1 = map[c.v1];
            c.v2 = map[c.v2];
        }
        CutVertices = kept;
    }
}
