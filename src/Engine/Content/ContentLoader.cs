using System.Collections.Concurrent;
using System.Numerics;
using System.Text.Json;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Content;

/// <summary>
/// Reads scene and prefab files (JSON) from a content folder into object trees.
/// </summary>
/// <remarks>
/// <para>An object is <c>{ "name", "tag", "layer", "active", "template", "transform": { "position", "rotation" (Euler
/// degrees), "scale" }, "row", "components": [ { "type": "Core.Level", field: value, … } ], "children": [ … ] }</c>. A
/// scene file is one object or <c>{ "name", "objects": [ … ] }</c>; a prefab file is one object. Every file states the
/// version of this format it is written in, <c>"format": 1</c>, as a member of its top object: a file without one, or
/// with a version this build does not read, is rejected before anything in it is read. Comments and trailing commas
/// are allowed.</para>
/// <para><c>"row": [4, 0, 0]</c> stands the children an entry adds in a row from the object's origin, each that step
/// from the one before, so that their places follow from their order (such a child states no position). A
/// <c>BoxCollider</c> without a <c>"Size"</c> takes the size of its object's mesh (which must be centred on the
/// object), and keeps following it in copies of its template that change the mesh.</para>
/// <para>An object with a <c>"template"</c> is a copy of that prefab file (which may itself be built from templates);
/// its <c>"components"</c> entries override the values of the template's component of the same type, or add one, and
/// its <c>"children"</c> add children. A child entry <c>{ "override": "Course/Gate", … }</c> instead changes the object
/// at that path below, as an object entry would (tag, active, transform members, components, children) — so a copy of
/// a template holds only what differs from it. Fields are matched by name regardless of case
/// (fields or settable properties, public or not). References are paths relative to the object that owns the
/// component (<c>"Course/Slider"</c>, <c>"../Axe"</c>, <c>"/"</c> for the file's root), with <c>":Type"</c> for a
/// component; <c>{ "template": "prefabs/ball.json", "component": "Core.Contestor" }</c> names a prefab. An array or
/// list of references may be one path ending in <c>"/*"</c>: every child of that object, in order
/// (<c>"../Stages/*:Core.Level"</c>).</para>
/// <para>A component's <see cref="Component.SetAuthoringDefaults"/> runs once the file's tree exists and before the
/// file's values are written. A field marked <see cref="NonSerializedAttribute"/> is run-time state, which a file
/// cannot set. Any error — unknown component or field, a reference that does not resolve, a value of the wrong
/// type — rejects the file with a <see cref="ContentException"/> naming file, object path and field.</para>
/// </remarks>
public sealed partial class ContentLoader
{
    /// <summary>The version of the file format this build reads, which every scene and prefab file states.</summary>
    public const int FORMAT = 1;

    private static readonly ConcurrentDictionary<Type, ContentConverter> s_converters = new();

    private static readonly JsonDocumentOptions s_jsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 128,
    };

    private readonly Dictionary<string, GameObject> _templates = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loading = new(StringComparer.Ordinal);

    /// <param name="root">The content folder; every file a content file names must lie inside it.</param>
    public ContentLoader(string root) => Root = Path.GetFullPath(root);

    /// <summary>The content folder, as a full path.</summary>
    public string Root { get; }

    /// <summary>Adds the reader for field values of <paramref name="type"/> (a mesh, a material, a colour…).</summary>
    internal static void RegisterConverter(Type type, ContentConverter converter) => s_converters[type] = converter;

    internal static void RegisterConverter<T>(Func<JsonElement, ContentContext, T> converter)
        => s_converters[typeof(T)] = (json, ctx) => converter(json, ctx);

    /// <summary>Forgets loaded templates, so the next load reads the files again (a designer's tool reloads this way).</summary>
    internal void ClearCache() => _templates.Clear();

    /// <summary>The absolute path of a file named relative to the content folder.</summary>
    /// <exception cref="ArgumentException">The path leaves the content folder.</exception>
    public string ResolvePath(string relative)
    {
        var full = Path.GetFullPath(Path.Combine(Root, relative));
        var rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
            throw new ArgumentException($"'{relative}' lies outside the content folder.", nameof(relative));
        return full;
    }

    /// <summary>
    /// The detached object tree of a prefab file, read once and cached; instantiate it to use it. Its behaviours
    /// receive no hooks.
    /// </summary>
    internal GameObject LoadTemplate(string file)
    {
        file = Normalise(file);
        if (_templates.TryGetValue(file, out var cached) && cached.Exists()) return cached;
        if (!_loading.Add(file)) throw new ContentException(file, "", null, "the template includes itself");
        try
        {
            // A template may leave references for the file that copies it to set: it is checked where it is used whole.
            var roots = ReadFile(file, out _, whole: false);
            if (roots.Count != 1) throw new ContentException(file, "", null, "a prefab file holds exactly one object");
            _templates[file] = roots[0];
            return roots[0];
        }
        finally { _loading.Remove(file); }
    }

    /// <summary>Reads a scene file and adds its objects to <paramref name="scene"/> as roots (their Awake and OnEnable
    /// run then). Nothing is added when the file has an error.</summary>
    public IReadOnlyList<GameObject> LoadScene(string file, Scene scene) => AddScene(ReadScene(file), scene);

    /// <summary>Reads a scene file without adding it to a scene (see <see cref="SceneContent"/>); <see cref="AddScene"/>
    /// adds it. One loader reads one file at a time.</summary>
    /// <exception cref="ContentException">The file or a template it names is missing or wrong.</exception>
    public SceneContent ReadScene(string file)
    {
        file = Normalise(file);
        var roots = ReadFile(file, out var sceneName);
        return new SceneContent(file, sceneName, roots);
    }

    /// <summary>Adds a scene file read by <see cref="ReadScene"/> to <paramref name="scene"/>, as <see cref="LoadScene"/>
    /// would have; once only.</summary>
    /// <exception cref="InvalidOperationException">Its objects are already in a scene.</exception>
    public static IReadOnlyList<GameObject> AddScene(SceneContent content, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(scene);
        if (content.Roots.Any(r => r.Scene is not null))
            throw new InvalidOperationException($"The objects of {content.File} are already in a scene.");
        if (content.Name is not null) scene.Name = content.Name;
        foreach (var r in content.Roots) scene.AddRoot(r);
        return content.Roots;
    }

    /// <summary>Reads a scene or prefab file into detached object trees, not cached and not in any scene (no hooks run);
    /// <paramref name="whole"/> checks its required references as a scene's are.</summary>
    internal IReadOnlyList<GameObject> ReadDetached(string file, bool whole = true) => ReadFile(Normalise(file), out _, whole);

    /// <summary>Reads objects from JSON text (tests, tools); <paramref name="file"/> names it in errors.</summary>
    public IReadOnlyList<GameObject> ReadText(string text, string file = "<text>") => Read(text, file, out _);

    private static string Normalise(string file) => file.Replace('\\', '/').TrimStart('/');

    private List<GameObject> ReadFile(string file, out string? sceneName, bool whole = true)
    {
        string path;
        try { path = ResolvePath(file); }
        catch (ArgumentException e) { throw new ContentException(file, "", null, e.Message); }
        if (!File.Exists(path)) throw new ContentException(file, "", null, $"no such file in {Root}");
        return Read(File.ReadAllText(path), file, out sceneName, whole);
    }

    private List<GameObject> Read(string text, string file, out string? sceneName, bool whole = true)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, s_jsonOptions); }
        catch (JsonException e) { throw new ContentException(file, "", null, $"not valid JSON: {e.Message}"); }
        using (doc)
        {
            var top = doc.RootElement;
            if (top.ValueKind != JsonValueKind.Object) throw new ContentException(file, "", null, "the file must hold a JSON object");
            // The parser lets an escaped half of a surrogate pair through; reading that text later would throw. Only
            // text with a \u escape or a surrogate of its own can hold one: the walk is for those alone.
            if (MayHoldBrokenText(text) && BrokenText(top, "") is { } broken)
                throw new ContentException(file, "", null, $"not valid JSON: the text at '{broken}' holds half a surrogate pair (\\ud800–\\udfff alone)");
            CheckFormat(top, file);
            var nodes = new List<JsonElement>();
            sceneName = null;
            if (top.TryGetProperty("objects", out var objects))
            {
                if (objects.ValueKind != JsonValueKind.Array) throw new ContentException(file, "", "objects", "must be an array of objects");
                foreach (var p in top.EnumerateObject())
                    if (p.Name is not ("objects" or "name" or "format"))
                        throw new ContentException(file, "", p.Name, "a scene file holds only \"format\", \"name\" and \"objects\"");
                if (top.TryGetProperty("name", out var n))
                    sceneName = n.ValueKind == JsonValueKind.String ? n.GetString() : throw new ContentException(file, "", "name", "must be text");
                nodes.AddRange(objects.EnumerateArray());
            }
            else nodes.Add(top);

            var writes = new List<PendingWrite>();
            var fresh = new List<Component>();
            var roots = new List<GameObject>();
            bool single = !top.TryGetProperty("objects", out _);
            foreach (var node in nodes)
            {
                var go = Build(node, file, null, writes, fresh, fileTop: single);
                roots.Add(go);
            }
            try
            {
                foreach (var c in fresh) c.SetAuthoringDefaults();
                foreach (var w in writes) Write(w, file);
                foreach (var r in roots) FitCollidersToMeshes(r, file);
                if (whole) CheckRequiredReferences(roots, file);
            }
            catch
            {
                foreach (var r in roots) r.DestroyDetached();
                throw;
            }
            return roots;
        }
    }

    private static bool MayHoldBrokenText(string text)
        => text.Contains("\\u", StringComparison.Ordinal) || text.AsSpan().IndexOfAnyInRange('\uD800', '\uDFFF') >= 0;

    /// <summary>Where the first text (a value or a member name) that cannot be read as UTF-16 sits, or null.</summary>
    private static string? BrokenText(JsonElement e, string path)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    string name;
                    try { name = p.Name; }
                    catch (InvalidOperationException) { return path.Length == 0 ? "a member name" : path + ": a member name"; }
                    if (BrokenText(p.Value, path.Length == 0 ? name : path + "." + name) is { } inner) return inner;
                }
                return null;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in e.EnumerateArray())
                    if (BrokenText(item, $"{path}[{i++}]") is { } inner) return inner;
                return null;
            case JsonValueKind.String:
                try { _ = e.GetString(); return null; }
                catch (InvalidOperationException) { return path; }
            default:
                return null;
        }
    }

    private readonly record struct PendingWrite(Component Component, JsonElement Entry, GameObject Owner, GameObject FileRoot);

    private GameObject Build(JsonElement node, string file, GameObject? parent, List<PendingWrite> writes, List<Component> fresh,
        bool fileTop = false, Vector3? rowPlace = null)
    {
        // Where the object sits, for errors only: most objects have none to report.
        string Where() => parent is null ? "" : PathOf(parent) + "/";
        if (node.ValueKind != JsonValueKind.Object) throw new ContentException(file, Where() + "?", null, "an object must be a JSON object");
        string? name = null;
        if (node.TryGetProperty("name", out var nameEl))
            name = nameEl.ValueKind == JsonValueKind.String ? nameEl.GetString() : throw new ContentException(file, Where() + "?", "name", "must be text");

        GameObject go;
        if (node.TryGetProperty("template", out var tpl))
        {
            if (tpl.ValueKind != JsonValueKind.String) throw new ContentException(file, Where() + name, "template", "must be a file name");
            GameObject template;
            try { template = LoadTemplate(tpl.GetString()!); }
            catch (ContentException e) when (e.File != file)
            {
                throw new ContentException(file, Where() + name, "template", e.Message, e);
            }
            go = ObjectCloner.Instantiate(template, null, null);
            CopyFollowers(template, go);
            if (name is not null) go.Name = name;
            NoteTemplate(go, tpl.GetString()!);
        }
        else go = new GameObject(name ?? "GameObject");

        parent?.Transform.AdoptRaw(go.Transform);
        if (rowPlace is { } place)
        {
            if (node.TryGetProperty("transform", out var tr) && tr.ValueKind == JsonValueKind.Object && tr.TryGetProperty("position", out _))
                throw new ContentException(file, PathOf(go), "transform.position",
                    $"'{parent!.Name}' stands its children in a row: a child's place follows from its order, so it states no position");
            go.Transform.LocalPosition = place;
        }
        Apply(go, node, file, parent is null ? go : RootOf(go), writes, fresh, overriding: false, fileTop);
        return go;
    }

    /// <summary>Writes an object entry's members onto <paramref name="go"/>: a new object, a template's copy, or, when
    /// <paramref name="overriding"/>, an object of a template's copy that the entry overrides.</summary>
    private void Apply(GameObject go, JsonElement node, string file, GameObject root, List<PendingWrite> writes, List<Component> fresh,
        bool overriding, bool fileTop = false)
    {
        Vector3? row = null;
        foreach (var p in node.EnumerateObject())
        {
            switch (p.Name)
            {
                case "format" when fileTop: break;
                case "format":
                    throw new ContentException(file, PathOf(go), p.Name, "the format is stated once, by the file's top object");
                case "row":
                    row = ReadVector3(p.Value, file, go, "row");
                    break;
                case "name" or "template" when overriding:
                    throw new ContentException(file, PathOf(go), p.Name, "an override changes an object of the template; it cannot rename or replace it");
                case "override" when !overriding:
                    throw new ContentException(file, PathOf(go), p.Name, "an override is an entry of \"children\" of the object it changes");
                case "name": case "template": case "override": case "components": case "children": break;
                case "tag":
                    go.Tag = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw new ContentException(file, PathOf(go), "tag", "must be text");
                    break;
                case "layer":
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var layer) || layer is < 0 or > 31)
                        throw new ContentException(file, PathOf(go), "layer", "must be an integer 0..31");
                    go.Layer = layer;
                    break;
                case "active":
                    if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                        throw new ContentException(file, PathOf(go), "active", "must be true or false");
                    go.SetActive(p.Value.GetBoolean());
                    break;
                case "transform": ReadTransform(p.Value, go, file); break;
                default: throw new ContentException(file, PathOf(go), p.Name, "unknown object member");
            }
        }

        if (node.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw new ContentException(file, PathOf(go), "components", "must be an array");
            foreach (var entry in comps.EnumerateArray())
            {
                if (entry.ValueKind != JsonValueKind.Object || !entry.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
                    throw new ContentException(file, PathOf(go), "components", "each component needs a \"type\"");
                var typeName = typeEl.GetString()!;
                var type = ContentTypes.Find(typeName, typeof(Component));
                if (type is null || type.IsAbstract)
                    throw new ContentException(file, PathOf(go), "type", $"unknown component type '{typeName}'");
                Component c;
                bool added = false;
                if (type == typeof(Transform)) c = go.Transform;
                else
                {
                    var existing = go.Components.FirstOrDefault(x => x.GetType() == type);
                    if (existing is not null) c = existing;
                    else
                    {
                        try { c = go.AddComponent(type); }
                        catch (Exception e) when (e is not ContentException)
                        {
                            throw new ContentException(file, PathOf(go), "type", $"cannot add {typeName}: {e.Message}", e);
                        }
                        fresh.Add(c);
                        added = true;
                    }
                }
                if (c is BoxCollider box) MarkFollower(box, entry, added);
                writes.Add(new PendingWrite(c, entry, go, root));
            }
        }

        if (node.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw new ContentException(file, PathOf(go), "children", "must be an array");
            int placed = 0;
            foreach (var child in children.EnumerateArray())
            {
                if (child.ValueKind == JsonValueKind.Object && child.TryGetProperty("override", out var target))
                    Apply(OverrideTarget(go, target, file), child, file, root, writes, fresh, overriding: true);
                else Build(child, file, go, writes, fresh, rowPlace: row * placed++);
            }
        }
    }

    private static void CheckFormat(JsonElement top, string file)
    {
        if (!top.TryGetProperty("format", out var format))
            throw new ContentException(file, "", "format",
                $"the file does not state its format; a scene or prefab file begins with \"format\": {FORMAT}");
        if (format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out int version) || version != FORMAT)
            throw new ContentException(file, "", "format",
                $"format {format.GetRawText()} is not one this build reads (it reads format {FORMAT})");
    }

    /// <summary>The object below <paramref name="go"/> that an override entry names by its path.</summary>
    private static GameObject OverrideTarget(GameObject go, JsonElement path, string file)
    {
        if (path.ValueKind != JsonValueKind.String || path.GetString() is not { Length: > 0 } text || text.Split('/').Any(part => part is "" or "." or ".."))
            throw new ContentException(file, PathOf(go), "override", "must be the path of an object below this one, such as \"Course\" or \"RightCube/Goal\"");
        return go.Transform.Find(text)?.GameObject
            ?? throw new ContentException(file, PathOf(go), "override", $"there is no '{text}' below this object to override");
    }

    private static GameObject RootOf(GameObject go)
    {
        var t = go.Transform;
        while (t.Parent is not null) t = t.Parent;
        return t.GameObject;
    }

    private void ReadTransform(JsonElement json, GameObject go, string file)
    {
        if (json.ValueKind != JsonValueKind.Object) throw new ContentException(file, PathOf(go), "transform", "must be an object");
        foreach (var p in json.EnumerateObject())
        {
            var field = "transform." + p.Name;
            switch (p.Name)
            {
                case "position": go.Transform.LocalPosition = ReadVector3(p.Value, file, go, field); break;
                case "rotation":
                    go.Transform.LocalRotation = p.Value.ValueKind == JsonValueKind.Array && p.Value.GetArrayLength() == 4
                        ? ReadQuaternion(p.Value, file, go, field)
                        : MathEx.FromEulerDegrees(ReadVector3(p.Value, file, go, field));
                    break;
                case "scale":
                    go.Transform.LocalScale = p.Value.ValueKind == JsonValueKind.Number
                        ? new Vector3(FiniteSingle(p.Value) ?? throw new ContentException(file, PathOf(go), field, OutOfRange))
                        : ReadVector3(p.Value, file, go, field);
                    break;
                default: throw new ContentException(file, PathOf(go), field, "unknown transform member (position, rotation, scale)");
            }
        }
    }

    private static Vector3 ReadVector3(JsonElement v, string file, GameObject go, string field)
    {
        var f = ReadFloats(v, 3, file, go, field);
        return new Vector3(f[0], f[1], f[2]);
    }

    private static Quaternion ReadQuaternion(JsonElement v, string file, GameObject go, string field)
    {
        var f = ReadFloats(v, 4, file, go, field);
        return Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3]));
    }

    internal static float[] ReadFloats(JsonElement v, int n, string file, GameObject go, string field)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != n)
            throw new ContentException(file, PathOf(go), field, $"must be an array of {n} numbers");
        var result = new float[n];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number) throw new ContentException(file, PathOf(go), field, $"must be an array of {n} numbers");
            result[i++] = FiniteSingle(e) ?? throw new ContentException(file, PathOf(go), field, OutOfRange);
        }
        return result;
    }

    internal const string OutOfRange = "a number beyond the float range";

    /// <summary>The number as a float, or null when it is too large for one: the JSON reader would make it an infinity,
    /// which no position, size or speed can use.</summary>
    internal static float? FiniteSingle(JsonElement number)
    {
        float f = number.GetSingle();
        return float.IsFinite(f) ? f : null;
    }

    /// <summary>The slash path of an object from the root of its tree (file root or scene root).</summary>
    public static string PathOf(GameObject go)
    {
        var parts = new List<string>();
        for (var t = go.Transform; t is not null; t = t.Parent) parts.Add(t.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }
}
