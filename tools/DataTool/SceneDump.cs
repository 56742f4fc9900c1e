using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Core;
using Engine;
using Engine.Content;
using Engine.Rendering;

namespace DataTool;

/// <summary>
/// The check behind <c>DataTool dump</c>: every scene and prefab file of a content folder as the loader builds it —
/// each object's world transform, tag, layer and activity, and every field of every component (meshes by their
/// vertices' digest, references by path) — one line per value, so that two dumps diff to the content changes that
/// change what the game gets. A rewrite of the files that should change nothing (templates, a collider that follows
/// its mesh) dumps the same.
/// </summary>
public static class SceneDump
{
    public static int Run(string folder, TextWriter output, TextWriter errors)
    {
        if (!Directory.Exists(folder))
        {
            errors.WriteLine($"error: no folder {folder}");
            return 1;
        }
        ContentTypes.Register(typeof(Level).Assembly);
        var loader = new ContentLoader(folder);
        s_root = loader.Root + Path.DirectorySeparatorChar;
        foreach (var sub in ContentValidator.ObjectFolders)
        {
            var dir = Path.Combine(loader.Root, sub);
            if (!Directory.Exists(dir)) continue;
            foreach (var path in Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var rel = Path.GetRelativePath(loader.Root, path).Replace('\\', '/');
                output.WriteLine($"== {rel}");
                IReadOnlyList<GameObject> roots;
                try { roots = loader.ReadScene(rel).Roots; }
                catch (ContentException e)
                {
                    errors.WriteLine(e.Message);
                    return 1;
                }
                foreach (var root in roots) Object(root, output);
                foreach (var root in roots) EngineObject.Destroy(root);
            }
        }
        return 0;
    }

    // Files the content names are printed from the content folder, so that dumps of two copies of it compare.
    private static string s_root = "";

    private static void Object(GameObject go, TextWriter output)
    {
        var path = ContentLoader.PathOf(go);
        var t = go.Transform;
        output.WriteLine($"{path} | active {go.ActiveSelf} tag {go.Tag} layer {go.Layer}");
        output.WriteLine($"{path} | world {Value(t.Position, 0)} {Value(t.Rotation, 0)} {Value(t.LossyScale, 0)}");
        output.WriteLine($"{path} | local {Value(t.LocalPosition, 0)} {Value(t.LocalRotation, 0)} {Value(t.LocalScale, 0)}");
        foreach (var c in go.Components)
        {
            if (c is Transform) continue;
            var type = c.GetType();
            output.WriteLine($"{path} | {type.FullName}");
            foreach (var (name, value) in Members(c, typeof(Component)))
                output.WriteLine($"{path} | {type.Name}.{name} = {Value(value, 0)}");
        }
        foreach (var child in t.Children) Object(child.GameObject, output);
    }

    /// <summary>The instance fields of <paramref name="o"/> declared below <paramref name="stop"/> (the engine's
    /// bookkeeping above it is the same for every component); of a value held by a component (a material, a marker),
    /// only what a file can set: its run-time counters (a material's change count) differ between a copy and the
    /// original without changing what it does.</summary>
    private static IEnumerable<(string, object?)> Members(object o, Type stop, bool authoredOnly = false)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var list = new List<(string, object?)>();
        for (var t = o.GetType(); t is not null && t != stop && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(flags).OrderBy(f => f.Name, StringComparer.Ordinal))
            {
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (authoredOnly && f.IsDefined(typeof(NonSerializedAttribute))) continue;
                list.Add((f.Name, f.GetValue(o)));
            }
        }
        if (o is Behaviour b) list.Add(("Enabled", b.Enabled));
        return list;
    }

    private static string Value(object? v, int depth)
    {
        static string F(float f) => f.ToString("R", CultureInfo.InvariantCulture);
        switch (v)
        {
            case null: return "null";
            case float f: return F(f);
            case double d: return d.ToString("R", CultureInfo.InvariantCulture);
            case IFormattable n when v.GetType().IsPrimitive || v is decimal: return n.ToString(null, CultureInfo.InvariantCulture);
            case bool or Enum: return v.ToString()!;
            case string s: return "\"" + s.Replace(s_root, "", StringComparison.Ordinal) + "\"";
            case Vector2 a: return $"({F(a.X)},{F(a.Y)})";
            case Vector3 a: return $"({F(a.X)},{F(a.Y)},{F(a.Z)})";
            case Vector4 a: return $"({F(a.X)},{F(a.Y)},{F(a.Z)},{F(a.W)})";
            case Quaternion q: return $"q({F(q.X)},{F(q.Y)},{F(q.Z)},{F(q.W)})";
            case GameObject g: return "@" + ContentLoader.PathOf(g);
            case Component c: return "@" + ContentLoader.PathOf(c.GameObject) + ":" + c.GetType().Name;
            case Mesh m: return Mesh(m);
            case Delegate: return "<delegate>";
        }
        if (depth > 4) return "…";
        if (v is IEnumerable e)
            return "[" + string.Join(", ", e.Cast<object?>().Select(x => Value(x, depth + 1))) + "]";
        var type = v.GetType();
        return type.Name + "{" + string.Join(", ", Members(v, typeof(object), authoredOnly: true).Select(m => m.Item1 + "=" + Value(m.Item2, depth + 1))) + "}";
    }

    private static string Mesh(Mesh m)
    {
        // FNV-1a over the data's bits: the framework's hash codes are seeded anew in each process.
        ulong h = 14695981039346656037;
        void Add(float f)
        {
            h ^= BitConverter.SingleToUInt32Bits(f);
            h *= 1099511628211;
        }
        foreach (var p in m.VerticesSpan) { Add(p.X); Add(p.Y); Add(p.Z); }
        foreach (var n in m.NormalsSpan) { Add(n.X); Add(n.Y); Add(n.Z); }
        foreach (var uv in m.UvSpan) { Add(uv.X); Add(uv.Y); }
        for (int s = 0; s < m.SubMeshCount; s++)
            foreach (var i in m.GetIndicesSpan(s)) Add(BitConverter.Int32BitsToSingle(i));
        var b = m.Bounds;
        return $"mesh \"{m.Name}\" {m.VertexCount} vertices, {m.SubMeshCount} parts, bounds {Value(b.Min, 0)}..{Value(b.Max, 0)}, digest {h:x16}";
    }
}
