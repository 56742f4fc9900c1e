using System.Numerics;
using System.Runtime.CompilerServices;

/// <summary>
/// A uniform grid over points for finding the pairs closer than a tolerance in linear time: by default the weld
/// tolerance (squared distance below 9.99999944e-11), or a given distance. Cells are at least twice the tolerance wide,
/// so every near pair lies in neighbouring cells; the exact distance test decides, so results equal those of comparing
/// every pair.
/// </summary>
internal sealed class PointGrid
{
    private const double DefaultCellSize = 2e-5;
    private const double MaxCell = 1e15;
    private const int AxisBits = 21;
    private const long AxisMask = (1L << AxisBits) - 1;

    private readonly long[] _slotKeys;
    private readonly int[] _slotBucket;
    private readonly int _slotMask;
    private readonly int[] _bucketStart;
    private readonly int[] _order;
    private readonly double _cellSize;

    /// <summary>Indexes <paramref name="points"/>; non-finite points are left out, as they are near nothing.</summary>
    public PointGrid(ReadOnlySpan<Vector3> points, double cellSize = DefaultCellSize)
    {
        _cellSize = cellSize > 0 && double.IsFinite(cellSize) ? cellSize : DefaultCellSize;
        int n = points.Length;
        int capacity = 16;
        while (capacity < n * 2) capacity <<= 1;
        _slotKeys = new long[capacity];
        _slotBucket = new int[capacity];
        Array.Fill(_slotBucket, -1);
        _slotMask = capacity - 1;

        var bucketOf = new int[n];
        var counts = new List<int>();
        for (int i = 0; i < n; i++)
        {
            if (!TryCell(points[i], out long cx, out long cy, out long cz)) { bucketOf[i] = -1; continue; }
            long key = Pack(cx, cy, cz);
            int slot = FindSlot(key);
            if (_slotBucket[slot] < 0)
            {
                _slotKeys[slot] = key;
                _slotBucket[slot] = counts.Count;
                counts.Add(0);
            }
            int b = _slotBucket[slot];
            bucketOf[i] = b;
            counts[b]++;
        }

        _bucketStart = new int[counts.Count + 1];
        for (int b = 0; b < counts.Count; b++) _bucketStart[b + 1] = _bucketStart[b] + counts[b];
        _order = new int[_bucketStart[counts.Count]];
        var fill = (int[])_bucketStart.Clone();
        for (int i = 0; i < n; i++)
            if (bucketOf[i] >= 0) _order[fill[bucketOf[i]]++] = i;
    }

    /// <summary>The squared distance as every near-point test of the slicing engine computes it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float DistanceSquared(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y, dz = a.Z - b.Z;
        return dx * dx + dy * dy + dz * dz;
    }

    /// <summary>
    /// Calls back with every indexed point in the cells that half a cell either side of <paramref name="p"/> reaches
    /// on each axis, cell by cell, ascending within a cell. Candidates only: the caller applies the distance test.
    /// </summary>
    /// <remarks>
    /// A near point lies within the tolerance, at most half a cell, of p on every axis, and the cell of a coordinate
    /// only grows with it, so no other cell can hold one. That is two cells per axis, three near a cell's middle
    /// (the reach is a hair over half a cell, to stay clear of rounding): about 8 lookups rather than the 27 of every
    /// neighbouring cell, which a weld of every cut point pays for each of them.
    /// </remarks>
    public void ForEachCandidate<TVisitor>(Vector3 p, ref TVisitor visitor) where TVisitor : struct, ICandidateVisitor
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return;
        double reach = 0.51 * _cellSize;
        long x0 = Cell(p.X - reach), x1 = Cell(p.X + reach);
        long y0 = Cell(p.Y - reach), y1 = Cell(p.Y + reach);
        long z0 = Cell(p.Z - reach), z1 = Cell(p.Z + reach);
        for (long cx = x0; cx <= x1; cx++)
            for (long cy = y0; cy <= y1; cy++)
                for (long cz = z0; cz <= z1; cz++)
                {
                    int slot = FindSlot(Pack(cx, cy, cz));
                    int b = _slotBucket[slot];
                    if (b < 0) continue;
                    for (int k = _bucketStart[b], end = _bucketStart[b + 1]; k < end; k++) visitor.Visit(_order[k]);
                }
    }

    internal interface ICandidateVisitor
    {
        void Visit(int index);
    }

    /// <summary>
    /// Weld map of <paramref name="vertices"/>: for each vertex, the position in <paramref name="kept"/> of the first
    /// kept vertex closer than the tolerance, or of itself when it is kept.
    /// </summary>
    public static int[] WeldMap(List<MeshVertex> vertices, out List<MeshVertex> kept) => WeldMap(vertices, -1, out kept);

    /// <summary>
    /// <see cref="WeldMap(List{MeshVertex}, out List{MeshVertex})"/> for points closer than <paramref name="tolerance"/>,
    /// measured in double precision; a negative tolerance means the default one.
    /// </summary>
    public static int[] WeldMap(List<MeshVertex> vertices, double tolerance, out List<MeshVertex> kept)
    {
        int n = vertices.Count;
        var source = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertices);
        var positions = new Vector3[n];
        for (int i = 0; i < n; i++) positions[i] = source[i].position;
        var grid = tolerance < 0 ? new PointGrid(positions) : new PointGrid(positions, Math.Max(2 * tolerance, 1e-30));
        var keptAt = new int[n];
        var map = new int[n];
        kept = new List<MeshVertex>(n);
        for (int i = 0; i < n; i++)
        {
            var visitor = new FirstKeptVisitor(positions, keptAt, i, tolerance < 0 ? -1 : tolerance * tolerance);
            grid.ForEachCandidate(positions[i], ref visitor);
            if (visitor.Best >= 0)
            {
                map[i] = keptAt[visitor.Best];
                keptAt[i] = -1;
            }
            else
            {
                map[i] = kept.Count;
                keptAt[i] = kept.Count;
                kept.Add(source[i]);
            }
        }
        return map;
    }

    /// <summary>The weld by scanning the kept list from its start for every vertex; the reference for <see cref="WeldMap(List{MeshVertex}, out List{MeshVertex})"/>.</summary>
    public static int[] WeldMapPairwise(List<MeshVertex> vertices, out List<MeshVertex> kept)
    {
        int n = vertices.Count;
        var map = new int[n];
        kept = new List<MeshVertex>(n);
        for (int i = 0; i < n; i++)
        {
            var p = vertices[i].position;
            int found = -1;
            for (int j = 0; j < kept.Count; j++)
                if (DistanceSquared(kept[j].position, p) < FragmentData.WeldDistanceSquared) { found = j; break; }
            if (found >= 0) map[i] = found;
            else { map[i] = kept.Count; kept.Add(vertices[i]); }
        }
        return map;
    }

    /// <summary>
    /// For every point, the other points closer than the tolerance in ascending index order, as offsets into one flat
    /// array: the neighbours of i are <c>flat[offsets[i] .. offsets[i + 1])</c>.
    /// </summary>
    public static (int[] offsets, int[] flat) Neighbours(ReadOnlySpan<Vector3> points)
    {
        int n = points.Length;
        var grid = new PointGrid(points);
        var offsets = new int[n + 1];
        var flat = new List<int>();
        var visitor = new NearVisitor(points.ToArray(), flat);
        for (int i = 0; i < n; i++)
        {
            int start = flat.Count;
            visitor.Self = i;
            grid.ForEachCandidate(points[i], ref visitor);
            if (flat.Count - start > 1) flat.Sort(start, flat.Count - start, null);
            offsets[i + 1] = flat.Count;
        }
        return (offsets, flat.ToArray());
    }

    /// <summary>The neighbour lists by testing every pair j &lt; k; the reference for <see cref="Neighbours"/>.</summary>
    public static (int[] offsets, int[] flat) NeighboursPairwise(ReadOnlySpan<Vector3> points)
    {
        int n = points.Length;
        var lists = new List<int>[n];
        for (int i = 0; i < n; i++) lists[i] = [];
        for (int j = 0; j < n; j++)
            for (int k = j + 1; k < n; k++)
                if (DistanceSquared(points[j], points[k]) < FragmentData.WeldDistanceSquared)
                {
                    lists[j].Add(k);
                    lists[k].Add(j);
                }
        var offsets = new int[n + 1];
        for (int i = 0; i < n; i++) offsets[i + 1] = offsets[i] + lists[i].Count;
        var flat = new int[offsets[n]];
        for (int i = 0; i < n; i++) lists[i].CopyTo(flat, offsets[i]);
        return (offsets, flat);
    }

    private struct FirstKeptVisitor(Vector3[] positions, int[] keptAt, int self, double toleranceSquared) : ICandidateVisitor
    {
        public int Best = -1;

        public void Visit(int u)
        {
            // Kept vertices are numbered in index order, so the first kept match is the one with the lowest index.
            if (u >= self || keptAt[u] < 0 || (Best >= 0 && u >= Best)) return;
            bool near = toleranceSquared < 0
                ? DistanceSquared(positions[u], positions[self]) < FragmentData.WeldDistanceSquared
                : DistanceSquaredDouble(positions[u], positions[self]) < toleranceSquared;
            if (near) Best = u;
        }
    }

    private static double DistanceSquaredDouble(Vector3 a, Vector3 b)
    {
        double dx = (double)a.X - b.X, dy = (double)a.Y - b.Y, dz = (double)a.Z - b.Z;
        return dx * dx + dy * dy + dz * dz;
    }

    private struct NearVisitor(Vector3[] positions, List<int> output) : ICandidateVisitor
    {
        public int Self;

        public void Visit(int u)
        {
            if (u != Self && DistanceSquared(positions[u], positions[Self]) < FragmentData.WeldDistanceSquared) output.Add(u);
        }
    }

    private bool TryCell(Vector3 p, out long cx, out long cy, out long cz)
    {
        cx = cy = cz = 0;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return false;
        cx = Cell(p.X);
        cy = Cell(p.Y);
        cz = Cell(p.Z);
        return true;
    }

    // Far from the origin floats are spaced much wider than the tolerance, so clamping there merges only cells whose
    // points can never be near one another; it just keeps the cell numbers in range.
    private long Cell(double v) => (long)Math.Clamp(Math.Floor(v / _cellSize), -MaxCell, MaxCell);

    private static long Pack(long cx, long cy, long cz) =>
        ((cx & AxisMask) << (2 * AxisBits)) | ((cy & AxisMask) << AxisBits) | (cz & AxisMask);

    private int FindSlot(long key)
    {
        int slot = (int)((ulong)(key * -7046029254386353131L) >> 32) & _slotMask;
        while (_slotBucket[slot] >= 0 && _slotKeys[slot] != key) slot = (slot + 1) & _slotMask;
        return slot;
    }
}
