/*
 * Writes an object's shared mesh to its owner's log, vertex by vertex in index order, reading the
 * mesh without changing it.
 */
using System.Globalization;
using Engine;
using Engine.Rendering;

/// <summary>The debug listing of an object's mesh.</summary>
internal static class MeshInfo
{
    public static void Print(Behaviour owner)
    {
        var log = owner.Log;
        var mesh = owner.GetComponent<MeshFilter>()?.SharedMesh;
        log.Message("Positions");
        // The heading is already logged, so an object without a mesh leaves that line alone in the
        // log.
        if (mesh is null) return;
        var p = mesh.VerticesSpan; var n = mesh.NormalsSpan; var uv = mesh.UvSpan;
        // Keeps the decimal separator a point whatever the machine's locale.
        var c = CultureInfo.InvariantCulture;
        for (int i = 0; i < p.Length; i++)
        {
            log.Message(string.Format(c, "Vertex {0}", i));
            log.Message(string.Format(c, "POS | X: {0} Y: {1} Z: {2}", p[i].X, p[i].Y, p[i].Z));
            // Normals and UVs may be fewer than positions; a vertex past their end just omits that
            // line. LEN is 1 for a unit normal.
            if (i < n.Length) log.Message(string.Format(c, "NRM | X: {0} Y: {1} Z: {2} LEN: {3}", n[i].X, n[i].Y, n[i].Z, n[i].Length()));
            if (i < uv.Length) log.Message(string.Format(c, "UV  | U: {0} V: {1}", uv[i].X, uv[i].Y));
            log.Message("");
        }
    }
}
