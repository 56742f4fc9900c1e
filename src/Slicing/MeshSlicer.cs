using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Services;

/// <summary>
/// Cuts a <see cref="FragmentData"/> with a plane into an upper fragment (the side the normal points to, the plane
/// itself included) and a lower one, splitting the crossing triangles and closing both with a cap.
/// </summary>
/// <remarks>
/// Stateless; all arithmetic in single precision. The normal need not be unit length: the side test and the cut do
/// not depend on it, but the cap normals are the normal exactly as passed (negated for the upper cap).
/// </remarks>
public static class MeshSlicer
{
    private const float NormalizeEpsilon = 9.99999975e-06f;

    /// <summary>Normals shorter than this give no usable plane.</summary>
    public const float MinimumNormalLength = 1e-5f;

    /// <summary>
    /// Cut points closer than this fraction of the largest coordinate magnitude are one point: four units in the last
    /// place of single precision (4 × 2⁻²⁴), the spread rounding gives points that should coincide.
    /// </summary>
    internal const double RoundingWeldTolerance = 2.4e-7;

    /// <summary>
    /// Cuts <paramref name="meshData"/> along the plane through <paramref name="sliceOrigin"/> with normal
    /// <paramref name="sliceNormal"/>. A plane that misses the fragment gives one full fragment and one empty one. A
    /// normal shorter than <see cref="MinimumNormalLength"/>, or a normal or origin that is not finite, names no plane:
    /// nothing is cut, the upper fragment gets everything, and a warning goes to <paramref name="log"/> (the shared log
    /// when absent). A normal too short or too long for single precision to normalise is cut with as a unit normal,
    /// with a warning.
    /// </summary>
    /// <param name="meshData">The fragment to cut; it is not changed.</param>
    /// <param name="sliceNormal">Plane normal, any length; the upper fragment lies on the side it points to, the plane included.</param>
    /// <param name="sliceOrigin">A point of the plane.</param>
    /// <param name="textureScale">Scale of the cap texture coordinates, in texture units per object-space unit.</param>
    /// <param name="textureOffset">Offset added to the cap texture coordinates.</param>
    /// <param name="topSlice">The fragment above the plane, with its cap facing down the normal.</param>
    /// <param name="bottomSlice">The fragment below the plane, with its cap facing along the normal.</param>
    /// <param name="log">Where the warning about an unusable normal goes; the shared log when absent.</param>
    public static void Slice(FragmentData meshData, Vector3 sliceNormal, Vector3 sliceOrigin, Vector2 textureScale,
        Vector2 textureOffset, out FragmentData topSlice, out FragmentData bottomSlice, Log? log = null) =>
        Slice(meshData, sliceNormal, sliceOrigin, textureScale, textureOffset, out topSlice, out bottomSlice, log, null);

    /// <summary>The cut, with its pieces taken from <paramref name="pool"/> when one is given.</summary>
    internal static void Slice(FragmentData meshData, Vector3 sliceNormal, Vector3 sliceOrigin, Vector2 textureScale,
        Vector2 textureOffset, out FragmentData topSlice, out FragmentData bottomSlice, Log? log, FragmentPool? pool)
    {
        ArgumentNullException.ThrowIfNull(meshData);
        bool cuts = UsablePlane(ref sliceNormal, sliceOrigin, log ?? Log.Shared);

        int total = meshData.vertexCount;
        var side = new bool[total];
        var onPlaneVertex = new bool[total];
        int count = meshData.Vertices.Count, above = 0;
        // Spans rather than the lists' indexers in the loops over every vertex and triangle: precompiled code calls
        // an indexer of the framework's lists instead of inlining it.
        var vertices = CollectionsMarshal.AsSpan(meshData.Vertices);
        var cutVertices = CollectionsMarshal.AsSpan(meshData.CutVertices);
        for (int i = 0; i < total; i++)
        {
            var position = i < count ? vertices[i].position : cutVertices[i - count].position;
            float d = cuts ? Vector3.Dot(sliceNormal, position - sliceOrigin) : 1f;
            side[i] = d >= 0f;
            onPlaneVertex[i] = d == 0f;
            if (d >= 0f) above++;
        }
        // Each piece is made at the size it will have, so a cut allocates what its pieces hold rather than twice the
        // source: the garbage of every cut is what sets off collections in the frames of later ones.
        var (top, bottom) = SizedPieces(meshData, side, above, pool);
        for (int i = 0; i < count; i++) (side[i] ? top : bottom).AddMappedVertex(vertices[i], i);
        for (int j = 0; j < cutVertices.Length; j++) (side[count + j] ? top : bottom).AddMappedVertex(cutVertices[j], count + j);

        var onPlane = new OnPlaneFaces(meshData, onPlaneVertex, sliceNormal, bottom);
        SplitTriangles(meshData, top, bottom, sliceNormal, sliceOrigin, side, SlicedMeshSubmesh.Default, onPlane);
        SplitTriangles(meshData, top, bottom, sliceNormal, sliceOrigin, side, SlicedMeshSubmesh.CutFace, onPlane);
        onPlane.AddOutlines(top, bottom);
        FillCutFaces(top, bottom, -sliceNormal, textureScale, textureOffset);
        topSlice = top;
        bottomSlice = bottom;
    }

    /// <summary>
    /// The two empty pieces, each with room for its side's vertices and whole triangles, two cut points and up to two
    /// triangles for each crossing triangle, and a cap of about one triangle per crossing one. Lists still grow past
    /// this when a cut needs more (points on cut edges, faces in the plane).
    /// </summary>
    private static (FragmentData Top, FragmentData Bottom) SizedPieces(FragmentData source, bool[] side, int above, FragmentPool? pool)
    {
        Span<int> upper = stackalloc int[2];
        Span<int> lower = stackalloc int[2];
        int crossingAll = 0;
        for (int s = 0; s < 2; s++)
        {
            var list = CollectionsMarshal.AsSpan(source.Triangles[s]);
            int over = 0, under = 0, crossing = 0;
            for (int i = 0; i + 2 < list.Length; i += 3)
            {
                int n = (side[list[i]] ? 1 : 0) + (side[list[i + 1]] ? 1 : 0) + (side[list[i + 2]] ? 1 : 0);
                if (n == 3) over++;
                else if (n == 0) under++;
                else crossing++;
            }
            upper[s] = 3 * (over + 2 * crossing);
            lower[s] = 3 * (under + 2 * crossing);
            crossingAll += crossing;
        }
        int cap = (int)SlicedMeshSubmesh.CutFace, cuts = 2 * crossingAll;
        upper[cap] += 3 * crossingAll;
        lower[cap] += 3 * crossingAll;
        if (pool is not null)
            return (pool.Piece(above + cuts, cuts, upper[0], upper[1], crossingAll, side.Length),
                pool.Piece(side.Length - above + cuts, cuts, lower[0], lower[1], crossingAll, side.Length));
        return (new FragmentData(above + cuts, cuts, upper[0], upper[1], crossingAll, side.Length),
            new FragmentData(side.Length - above + cuts, cuts, lower[0], lower[1], crossingAll, side.Length));
    }

    /// <summary>
    /// Whether the plane can be cut with, after bringing a normal whose length single precision cannot take (its
    /// square overflows, or it is too short to divide by) to unit length; otherwise writes why not to the log.
    /// </summary>
    /// <remarks>
    /// A non-finite normal or origin names no plane: an infinite component turns the side test into infinities and
    /// NaNs, so the pieces would follow no plane at all, and a NaN sends every vertex below without a word. Normals of
    /// ordinary length are used exactly as passed, as the cap normals are.
    /// </remarks>
    private static bool UsablePlane(ref Vector3 sliceNormal, Vector3 sliceOrigin, Log log)
    {
        if (!float.IsFinite(sliceNormal.X) || !float.IsFinite(sliceNormal.Y) || !float.IsFinite(sliceNormal.Z)
            || !float.IsFinite(sliceOrigin.X) || !float.IsFinite(sliceOrigin.Y) || !float.IsFinite(sliceOrigin.Z))
        {
            log.Warning($"[MeshSlicer] Slice: the plane through {sliceOrigin} with normal {sliceNormal} is not finite; nothing is cut.");
            return false;
        }
        double length = Math.Sqrt((double)sliceNormal.X * sliceNormal.X + (double)sliceNormal.Y * sliceNormal.Y
            + (double)sliceNormal.Z * sliceNormal.Z);
        if (length < MinimumNormalLength)
        {
            log.Warning($"[MeshSlicer] Slice: the normal {sliceNormal} is shorter than {MinimumNormalLength}; nothing is cut.");
            return false;
        }
        float single = sliceNormal.Length();
        if (!(single > NormalizeEpsilon) || !float.IsFinite(single))
        {
            var unit = new Vector3((float)(sliceNormal.X / length), (float)(sliceNormal.Y / length), (float)(sliceNormal.Z / length));
            log.Warning($"[MeshSlicer] Slice: the normal {sliceNormal} (length {length:G9}) is too short or too long to normalise in single precision; cut with {unit} instead.");
            sliceNormal = unit;
        }
        return true;
    }

    /// <summary>Sends each triangle of one index list whole to its side, or splits it when it crosses the plane.</summary>
    public static void SplitTriangles(FragmentData meshData, FragmentData topSlice, FragmentData bottomSlice,
        Vector3 sliceNormal, Vector3 sliceOrigin, bool[] side, SlicedMeshSubmesh subMesh) =>
        SplitTriangles(meshData, topSlice, bottomSlice, sliceNormal, sliceOrigin, side, subMesh, null);

    private static void SplitTriangles(FragmentData meshData, FragmentData topSlice, FragmentData bottomSlice,
        Vector3 sliceNormal, Vector3 sliceOrigin, bool[] side, SlicedMeshSubmesh subMesh, OnPlaneFaces? onPlane)
    {
        // The source's lists are not added to while they are read here (the pieces are other fragments).
        var list = CollectionsMarshal.AsSpan(meshData.Triangles[(int)subMesh]);
        for (int i = 0; i + 2 < list.Length; i += 3)
        {
            int a = list[i], b = list[i + 1], c = list[i + 2];
            bool sa = side[a], sb = side[b], sc = side[c];
            if (sa && sb && sc)
            {
                if (onPlane is null || !onPlane.TakeFacingAlong(a, b, c, subMesh)) topSlice.AddMappedTriangle(a, b, c, subMesh);
            }
            else if (!sa && !sb && !sc) bottomSlice.AddMappedTriangle(a, b, c, subMesh);
            else if (sa && sb) SplitTriangle(a, b, c, sliceNormal, sliceOrigin, meshData, topSlice, bottomSlice, subMesh, true);
            else if (sb && sc) SplitTriangle(b, c, a, sliceNormal, sliceOrigin, meshData, topSlice, bottomSlice, subMesh, true);
            else if (sa && sc) SplitTriangle(c, a, b, sliceNormal, sliceOrigin, meshData, topSlice, bottomSlice, subMesh, true);
            else if (sc) SplitTriangle(a, b, c, sliceNormal, sliceOrigin, meshData, topSlice, bottomSlice, subMesh, false);
            else if (sa) SplitTriangle(b, c, a, sliceNormal, sliceOrigin, meshData, topSlice, bottomSlice, subMesh, false);
            else SplitTriangle(c, a, b, sliceNormal, sliceOrigin, meshData, topSlice, bottomSlice, subMesh, false);
        }
    }

    /// <summary>
    /// Splits one crossing triangle whose lone vertex (alone on its side) is <paramref name="v3_idx"/>, keeping its
    /// winding, and records the cut edge as a directed constraint of each fragment. Only a triangle with a non-finite
    /// position is dropped; see <see cref="CutPoint"/> for edges the plain intersection cannot place.
    /// </summary>
    public static void SplitTriangle(int v1_idx, int v2_idx, int v3_idx, Vector3 sliceNormal, Vector3 sliceOrigin,
        FragmentData meshData, FragmentData topSlice, FragmentData bottomSlice, SlicedMeshSubmesh subMesh, bool v3BelowCutPlane)
    {
        var v1 = Fetch(meshData, v1_idx);
        var v2 = Fetch(meshData, v2_idx);
        var v3 = Fetch(meshData, v3_idx);

        if (!CutPoint(v1.position, v3.position, sliceNormal, sliceOrigin, out var x1, out float s1)) return;
        if (!CutPoint(v2.position, v3.position, sliceNormal, sliceOrigin, out var x2, out float s2)) return;

        var normal1 = Normalized(v1.normal + (v3.normal - v1.normal) * s1);
        var normal2 = Normalized(v2.normal + (v3.normal - v2.normal) * s2);
        var uv1 = v1.uv + (v3.uv - v1.uv) * s1;
        var uv2 = v2.uv + (v3.uv - v2.uv) * s2;

        topSlice.AddCutFaceVertex(x1, normal1, uv1);
        topSlice.AddCutFaceVertex(x2, normal2, uv2);
        bottomSlice.AddCutFaceVertex(x1, normal1, uv1);
        bottomSlice.AddCutFaceVertex(x2, normal2, uv2);

        int T = topSlice.Vertices.Count, B = bottomSlice.Vertices.Count;
        int CT = topSlice.CutVertices.Count, CB = bottomSlice.CutVertices.Count;
        if (v3BelowCutPlane)
        {
            topSlice.cutEdges.Add((subMesh, topSlice.Triangles[(int)subMesh].Count, 0));
            topSlice.AddTriangle(T - 1, T - 2, topSlice.IndexMap[v2_idx], subMesh);
            topSlice.AddTriangle(T - 2, topSlice.IndexMap[v1_idx], topSlice.IndexMap[v2_idx], subMesh);
            bottomSlice.cutEdges.Add((subMesh, bottomSlice.Triangles[(int)subMesh].Count, 1));
            bottomSlice.AddTriangle(bottomSlice.IndexMap[v3_idx], B - 2, B - 1, subMesh);
            topSlice.Constraints.Add(new EdgeConstraint(CT - 2, CT - 1));
            bottomSlice.Constraints.Add(new EdgeConstraint(CB - 1, CB - 2));
        }
        else
        {
            topSlice.cutEdges.Add((subMesh, topSlice.Triangles[(int)subMesh].Count, 0));
            topSlice.AddTriangle(T - 2, T - 1, topSlice.IndexMap[v3_idx], subMesh);
            bottomSlice.AddTriangle(bottomSlice.IndexMap[v1_idx], bottomSlice.IndexMap[v2_idx], B - 2, subMesh);
            bottomSlice.cutEdges.Add((subMesh, bottomSlice.Triangles[(int)subMesh].Count, 1));
            bottomSlice.AddTriangle(bottomSlice.IndexMap[v2_idx], B - 1, B - 2, subMesh);
            topSlice.Constraints.Add(new EdgeConstraint(CT - 1, CT - 2));
            bottomSlice.Constraints.Add(new EdgeConstraint(CB - 2, CB - 1));
        }
    }

    /// <summary>
    /// Welds the upper fragment's cut vertices, triangulates its cap inside the directed outline and mirrors it onto
    /// the lower fragment. <paramref name="sliceNormal"/> is the upper cap's normal (the negated cut normal).
    /// </summary>
    /// <remarks>
    /// The weld joins only what rounding split: points within four units in the last place of the largest coordinate.
    /// Points that must coincide mostly come out bit-identical anyway (a shared edge is cut from the same end, a
    /// vertex on the plane is its own cut point); the rest differ by a unit or two where the coordinates are large.
    /// A wider radius (a millionth of the coordinates, or of the extent) shuts walls and slabs that single precision
    /// still resolves, and one scaled by the extent alone misses the rounding of a mesh far from the origin. The side
    /// triangles' copies of the cut points move with the weld, so the surface meets the cap exactly. Outline edges
    /// that come in opposite pairs (where the plane only touches the surface, along an edge or in a face)
    /// cancel; when nothing remains there is no cap.
    /// </remarks>
    public static void FillCutFaces(FragmentData topSlice, FragmentData bottomSlice, Vector3 sliceNormal,
        Vector2 textureScale, Vector2 textureOffset)
    {
        ArgumentNullException.ThrowIfNull(topSlice);
        ArgumentNullException.ThrowIfNull(bottomSlice);
        double tolerance = Math.Max(RoundingWeldTolerance * Math.Max(MaxMagnitude(topSlice), MaxMagnitude(bottomSlice)), 1e-30);
        int[] map = topSlice.WeldCutFaceVertices(tolerance);
        if (topSlice.CutVertices.Count < 3) return;
        // Half the weld radius: a point rounding left beside a line is within two units in the last place of it, and a
        // wall as thin as the weld radius is not taken for one.
        SplitAtPointsOnCutEdges(topSlice, bottomSlice, sliceNormal, tolerance / 2);
        var outline = NetOutline(topSlice.Constraints);
        if (outline.Count == 0) return;

        var triangulator = new ConstrainedTriangulator(topSlice.CutVertices, outline, sliceNormal);
        int[] triangles = triangulator.Triangulate();
        int k = topSlice.CutVertices.Count;
        float f = triangulator.normalizationScaleFactor;
        if (!float.IsFinite(f)) f = 0f;
        for (int i = 0; i < k; i++)
        {
            var c = triangulator.points[i].coords;
            // A cap whose extent rounds to nothing along an axis (f = 0 gives 0 / 0) sits at the offset on that axis.
            if (!float.IsFinite(f * c.X)) c.X = 0f;
            if (!float.IsFinite(f * c.Y)) c.Y = 0f;
            var uv = new Vector2(textureOffset.X + textureScale.X * f * c.X, textureOffset.Y + textureScale.Y * f * c.Y);
            var p = topSlice.CutVertices[i].position;
            topSlice.CutVertices[i] = new MeshVertex(p, sliceNormal, uv);
            bottomSlice.CutVertices[i] = new MeshVertex(p, -sliceNormal, uv);
        }

        // The lower fragment was not welded: its cut vertices past the welded count would be referenced by nothing,
        // yet carried as stray vertices into its mesh and into every later cut of it.
        if (bottomSlice.CutVertices.Count > k) bottomSlice.CutVertices.RemoveRange(k, bottomSlice.CutVertices.Count - k);
        // Its cut points were made in the same order as the upper fragment's, so the same map moves its side copies.
        bottomSlice.MoveCopiesAlong(map);

        int s = topSlice.Vertices.Count, sb = bottomSlice.Vertices.Count;
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int p = triangles[t], q = triangles[t + 1], r = triangles[t + 2];
            topSlice.AddTriangle(s + p, s + q, s + r, SlicedMeshSubmesh.CutFace);
            bottomSlice.AddTriangle(sb + p, sb + r, sb + q, SlicedMeshSubmesh.CutFace);
        }
    }

    /// <summary>
    /// Where a cut point lies on another cut edge (within <paramref name="tolerance"/>, strictly between its ends),
    /// splits that edge there: in the outline, and in the side triangle of each fragment that runs along it.
    /// </summary>
    /// <remarks>
    /// Two faces back to back (two boxes sharing a face, a fin's two layers) cut along one line get their cut points
    /// from their own triangles, so each chain is split where the other is not. The cap could not follow both (an edge
    /// through a point, or a sliver between two chains a rounding apart), while each side face kept its long edge:
    /// open edges on both pieces. With every chain split at every point on it, the opposite chains cancel piece by
    /// piece and the side faces close against each other. Ordinary cuts have no point on another cut edge.
    /// </remarks>
    private static void SplitAtPointsOnCutEdges(FragmentData top, FragmentData bottom, Vector3 normal, double tolerance)
    {
        var cut = top.CutVertices;
        int splits = Math.Min(top.Constraints.Count, Math.Min(top.cutEdges.Count, bottom.cutEdges.Count));
        if (splits == 0) return;
        // The positions seen along the normal's dominant axis, as the triangulator sees them.
        float ax = MathF.Abs(normal.X), ay = MathF.Abs(normal.Y), az = MathF.Abs(normal.Z);
        int k = az >= ax && az >= ay ? 2 : ay >= ax ? 1 : 0;
        var xy = new Vector2[cut.Count];
        for (int i = 0; i < cut.Count; i++)
        {
            var p = cut[i].position;
            xy[i] = k == 0 ? new Vector2(p.Y, p.Z) : k == 1 ? new Vector2(p.Z, p.X) : new Vector2(p.X, p.Y);
        }
        var byX = Enumerable.Range(0, cut.Count).Where(i => float.IsFinite(xy[i].X) && float.IsFinite(xy[i].Y)).ToArray();
        Array.Sort(byX, (i, j) => xy[i].X.CompareTo(xy[j].X));
        var keysX = byX.Select(i => xy[i].X).ToArray();

        var on = new List<(float t, int w)>();
        for (int c = 0; c < splits; c++)
        {
            int u = top.Constraints[c].v1, v = top.Constraints[c].v2;
            if (u == v) continue;
            Vector2 a = xy[u], b = xy[v];
            double x0 = Math.Min(a.X, b.X) - tolerance, x1 = Math.Max(a.X, b.X) + tolerance;
            double y0 = Math.Min(a.Y, b.Y) - tolerance, y1 = Math.Max(a.Y, b.Y) + tolerance;
            var pu = cut[u].position;
            double dx = (double)cut[v].position.X - pu.X, dy = (double)cut[v].position.Y - pu.Y, dz = (double)cut[v].position.Z - pu.Z;
            double length2 = dx * dx + dy * dy + dz * dz;
            if (!(length2 > 0) || !double.IsFinite(length2)) continue;
            on.Clear();
            int from = Array.BinarySearch(keysX, (float)x0);
            if (from < 0) from = ~from;
            while (from > 0 && keysX[from - 1] >= x0) from--;
            for (int q = from; q < byX.Length && keysX[q] <= x1; q++)
            {
                int w = byX[q];
                var p = xy[w];
                if (w == u || w == v || p.Y < y0 || p.Y > y1) continue;
                // Within the weld radius of the edge, strictly between its ends.
                var pw = cut[w].position;
                double wx = (double)pw.X - pu.X, wy = (double)pw.Y - pu.Y, wz = (double)pw.Z - pu.Z;
                double t = (wx * dx + wy * dy + wz * dz) / length2;
                if (!(t > 0 && t < 1)) continue;
                double ox = wx - t * dx, oy = wy - t * dy, oz = wz - t * dz;
                if (ox * ox + oy * oy + oz * oz > tolerance * tolerance) continue;
                on.Add(((float)t, w));
            }
            if (on.Count == 0) continue;
            on.Sort((l, r) => l.t.CompareTo(r.t));

            // The outline: u → w1 → … → v in place of u → v.
            top.Constraints[c] = new EdgeConstraint(u, on[0].w);
            for (int i = 0; i < on.Count; i++)
                top.Constraints.Add(new EdgeConstraint(on[i].w, i + 1 < on.Count ? on[i + 1].w : v));
            // The upper side triangle runs v → u, the lower one u → v.
            SplitSideTriangle(top, top.cutEdges[c], on, reversed: true, cut);
            SplitSideTriangle(bottom, bottom.cutEdges[c], on, reversed: false, cut);
        }
    }

    /// <summary>
    /// Replaces the triangle whose edge at <paramref name="edge"/> runs along a cut edge by a fan through the points on
    /// it (given from the edge's start u towards v; the triangle runs v → u when <paramref name="reversed"/>).
    /// </summary>
    private static void SplitSideTriangle(FragmentData f, (SlicedMeshSubmesh Sub, int Triangle, int Slot) edge,
        List<(float t, int w)> on, bool reversed, List<MeshVertex> cut)
    {
        var list = f.Triangles[(int)edge.Sub];
        int t0 = edge.Triangle, s0 = edge.Slot;
        int p = list[t0 + s0], q = list[t0 + (s0 + 1) % 3], r = list[t0 + (s0 + 2) % 3];
        var vp = f.Vertices[p];
        var vq = f.Vertices[q];
        // The points from p to q, each a new vertex with the edge's attributes where it sits.
        var chain = new List<int>(on.Count + 2) { p };
        for (int i = 0; i < on.Count; i++)
        {
            var (t, w) = on[reversed ? on.Count - 1 - i : i];
            float s = reversed ? 1f - t : t;
            f.Vertices.Add(new MeshVertex(cut[w].position, Normalized(vp.normal + (vq.normal - vp.normal) * s), vp.uv + (vq.uv - vp.uv) * s));
            chain.Add(f.Vertices.Count - 1);
        }
        chain.Add(q);
        for (int i = 0; i + 1 < chain.Count; i++)
        {
            // Same rotation as the original triangle, so the winding is kept.
            int[] tri = new int[3];
            tri[s0] = chain[i];
            tri[(s0 + 1) % 3] = chain[i + 1];
            tri[(s0 + 2) % 3] = r;
            if (i == 0) { list[t0] = tri[0]; list[t0 + 1] = tri[1]; list[t0 + 2] = tri[2]; }
            else f.AddTriangle(tri[0], tri[1], tri[2], edge.Sub);
        }
    }

    /// <summary>
    /// The outline with every pair of opposite edges (a → b with b → a) removed, and with edges whose ends welded
    /// together left out; the constraint records kept are the caller's own, in their order.
    /// </summary>
    private static List<EdgeConstraint> NetOutline(List<EdgeConstraint> constraints)
    {
        var net = new Dictionary<(int, int), int>(constraints.Count);
        foreach (var c in constraints)
        {
            if (c.v1 == c.v2) continue;
            var key = c.v1 < c.v2 ? (c.v1, c.v2) : (c.v2, c.v1);
            net[key] = net.GetValueOrDefault(key) + (c.v1 < c.v2 ? 1 : -1);
        }
        var outline = new List<EdgeConstraint>(constraints.Count);
        foreach (var c in constraints)
        {
            if (c.v1 == c.v2) continue;
            var key = c.v1 < c.v2 ? (c.v1, c.v2) : (c.v2, c.v1);
            int along = c.v1 < c.v2 ? 1 : -1;
            int left = net[key];
            if (left * along <= 0) continue;
            net[key] = left - along;
            outline.Add(c);
        }
        return outline;
    }

    private static double MaxMagnitude(FragmentData f)
    {
        float m = 0f;
        foreach (var v in CollectionsMarshal.AsSpan(f.Vertices))
        {
            var p = Vector3.Abs(v.position);
            float a = MathF.Max(p.X, MathF.Max(p.Y, p.Z));
            if (a > m && float.IsFinite(a)) m = a;
        }
        return m;
    }

    /// <summary>
    /// Where the edge a → b, whose ends the side test put on opposite sides, crosses the plane, with s measured from a.
    /// </summary>
    /// <remarks>
    /// The edge is always intersected from the same end (the lesser position), so the two triangles that share it get
    /// bit-identical points: for an edge nearly parallel to the plane the two directions can land far enough apart
    /// for the weld to keep both, which would leave the cap's outline open. When the plain intersection refuses (a
    /// parameter rounded just outside [0, 1] next to the plane, an edge or normal shorter than the tolerance) the
    /// parameter is clamped instead, because dropping the triangle would leave a hole in both pieces.
    /// </remarks>
    private static bool CutPoint(Vector3 a, Vector3 b, Vector3 n, Vector3 p0, out Vector3 x, out float s)
    {
        // An end on the plane (exactly as the side test saw it) is its own cut point, whichever way the edge runs.
        if (Vector3.Dot(n, a - p0) == 0f) { x = a; s = 0f; return true; }
        if (Vector3.Dot(n, b - p0) == 0f) { x = b; s = 1f; return true; }
        bool flip = Less(b, a);
        var from = flip ? b : a;
        var to = flip ? a : b;
        if (!MathUtils.LinePlaneIntersection(from, to, n, p0, out x, out s))
        {
            if (!float.IsFinite(a.X + a.Y + a.Z + b.X + b.Y + b.Z)) return false;
            s = Vector3.Dot(n, p0 - from) / Vector3.Dot(n, to - from);
            s = float.IsFinite(s) ? Math.Clamp(s, 0f, 1f) : 0.5f;
            x = from + (to - from) * s;
            if (!float.IsFinite(x.X + x.Y + x.Z)) return false;
        }
        // An end on the plane is its own cut point, bit for bit, whichever edge reaches it: from + (to − from) · 1 can
        // miss to by a unit in the last place, and every edge of that end must give one point.
        if (s >= 1f) x = to;
        if (flip) s = 1f - s;
        return true;
    }

    /// <summary>
    /// Faces lying in the plane that face along its normal: the top of what lies below, so they go to the lower
    /// fragment, and the cap leaves out the area they already close.
    /// </summary>
    /// <remarks>
    /// Sent to the upper fragment with the other points on the plane, such a face became a fin of no thickness there,
    /// closed by a cap over the same area, and the lower fragment got a cap in its place: the pieces were closed, but
    /// the fin's two layers are triangulated differently, so the next cut through it left open edges, and a cut along
    /// a box's top face gave an upper piece of nothing but fin. Faces in the plane that face the other way (the
    /// bottom of what lies above) stay with the upper fragment, where they already close it.
    /// </remarks>
    private sealed class OnPlaneFaces(FragmentData meshData, bool[] onPlane, Vector3 normal, FragmentData bottom)
    {
        private readonly List<(Vector3 A, Vector3 B, Vector3 C)> _faces = [];
        private Dictionary<int, int>? _copies;

        /// <summary>Puts the triangle in the lower fragment when it lies in the plane facing along the normal.</summary>
        public bool TakeFacingAlong(int a, int b, int c, SlicedMeshSubmesh subMesh)
        {
            if (!onPlane[a] || !onPlane[b] || !onPlane[c]) return false;
            var va = Fetch(meshData, a);
            var vb = Fetch(meshData, b);
            var vc = Fetch(meshData, c);
            if (!(Vector3.Dot(Vector3.Cross(vb.position - va.position, vc.position - va.position), normal) > 0f)) return false;
            bottom.AddTriangle(Copy(a, va), Copy(b, vb), Copy(c, vc), subMesh);
            _faces.Add((va.position, vb.position, vc.position));
            return true;
        }

        private int Copy(int source, MeshVertex v)
        {
            _copies ??= [];
            if (_copies.TryGetValue(source, out int at)) return at;
            bottom.Vertices.Add(v);
            return _copies[source] = bottom.Vertices.Count - 1;
        }

        /// <summary>
        /// Adds each taken face's edges to the outlines: along its own winding to the upper fragment's, where they
        /// cancel the edges of the surface around it and enclose what it leaves uncovered, reversed to the lower one's.
        /// </summary>
        public void AddOutlines(FragmentData top, FragmentData bottomSlice)
        {
            foreach (var (a, b, c) in _faces)
            {
                int k = top.CutVertices.Count;
                foreach (var p in new[] { a, b, c })
                {
                    top.CutVertices.Add(new MeshVertex(p));
                    bottomSlice.CutVertices.Add(new MeshVertex(p));
                }
                top.Constraints.Add(new EdgeConstraint(k, k + 1));
                top.Constraints.Add(new EdgeConstraint(k + 1, k + 2));
                top.Constraints.Add(new EdgeConstraint(k + 2, k));
                bottomSlice.Constraints.Add(new EdgeConstraint(k + 1, k));
                bottomSlice.Constraints.Add(new EdgeConstraint(k + 2, k + 1));
                bottomSlice.Constraints.Add(new EdgeConstraint(k, k + 2));
            }
        }
    }

    private static bool Less(Vector3 a, Vector3 b) =>
        a.X < b.X || (a.X == b.X && (a.Y < b.Y || (a.Y == b.Y && a.Z < b.Z)));

    private static MeshVertex Fetch(FragmentData data, int index) =>
        index < data.Vertices.Count ? data.Vertices[index] : data.CutVertices[index - data.Vertices.Count];

    private static Vector3 Normalized(Vector3 v)
    {
        float len = v.Length();
        return len > NormalizeEpsilon ? v / len : Vector3.Zero;
    }
}
