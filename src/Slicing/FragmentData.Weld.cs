public sealed partial class FragmentData
{
    /// <summary>
    /// Merges cut vertices closer than 1e-5 into the first kept one and rewrites <see cref="Constraints"/> to the
    /// welded positions. Constraints whose ends weld together stay, with <c>v1 == v2</c>.
    /// </summary>
    /// <remarks>
    /// Each vertex is compared with the kept representatives only, never with merged duplicates, so chains of points
    /// each closer than the tolerance to the next do not collapse. Near points are found through a grid, which gives
    /// the same representatives as scanning the kept list from its start.
    /// </remarks>
    public void WeldCutFaceVertices()
    {
        int[] map = PointGrid.WeldMap(CutVertices, out var kept);
        foreach (var c in Constraints)
        {
            c.v1 = map[c.v1];
            c.v2 = map[c.v2];
        }
        kept.Capacity = kept.Count;
        CutVertices = new List<MeshVertex>(kept);
    }
}
