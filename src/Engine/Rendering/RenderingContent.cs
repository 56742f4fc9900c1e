/*
 * Teaches the content loader to build colours, meshes, materials, textures and sprites from the
 * JSON of scene files. Register hands one reader per type to ContentLoader, and from then on the
 * loader calls them with a JSON element and a context that resolves paths, reads nested values and
 * builds the errors. ReadMesh chooses between a mesh file, inline data and a named shape, while
 * materials and sprites go through ReadColor and ReadTexture for their parts. Shapes and mesh
 * files are cached per loader, textures per path for the whole process. Settings a reader does not
 * know are rejected with an error, so a misspelt name does not pass silently.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Engine.Content;

namespace Engine.Rendering;

/// <summary>
/// How scene files write colours, meshes, materials, textures and sprites:
/// <c>"#FFB347"</c> or <c>[r, g, b(, a)]</c>; <c>{ "shape": "box", "size": [1, 1, 1] }</c> (box, sphere, cylinder,
/// capsule, torus, wedge, quad, with <c>radius</c>, <c>height</c>, <c>segments</c>, <c>tubeRadius</c>, and
/// <c>bands</c> to split the triangles into that many sub-meshes from the bottom up), <c>{ "file": "meshes/x.mesh" }</c>
/// for a <see cref="MeshFile"/>, or the data itself as <c>{ "vertices", "normals", "uv", "subMeshes" }</c>; <c>{ "color": …, "texture": …,
/// "unlit": … }</c> or just a colour for a material; a file path for a texture; a path or
/// <c>{ "texture", "pixelsPerUnit", "pivot", "rect", "border" }</c> for a sprite (border: nine-slice edges in pixels,
/// left, bottom, right, top).
/// </summary>
internal static class RenderingContent
{
#pragma warning disable CA2255 // The engine's content types must be readable by every loader, headless or not, without a registration step to forget.
    /// <summary>
    /// The runtime calls this before the first use of a static field or method of this module, so
    /// the converters are in place without a call from the host. It has to stay static,
    /// parameterless and void for the attribute to be accepted.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        ContentLoader.RegisterConverter(ReadColor);
        // Color? is a type of its own to the loader, since Color is a struct, so it needs this
        // second entry. JSON null becomes no colour here, whereas ReadColor rejects it.
        ContentLoader.RegisterConverter<Color?>((j, c) => j.ValueKind == JsonValueKind.Null ? null : ReadColor(j, c));
        ContentLoader.RegisterConverter(ReadMesh);
        ContentLoader.RegisterConverter(ReadMaterial);
        ContentLoader.RegisterConverter(ReadTexture);
        ContentLoader.RegisterConverter(ReadSprite);
    }

    /// <summary>The most faces a round shape of a file may have (a 512 × 512 torus, some 80 MB to build).</summary>
    internal const int MaxShapeFaces = 512 * 512;

    /// <summary>
    /// Takes a string or an array of three or four numbers; with three, alpha is 1, so [1, 0, 0] is
    /// opaque red. Materials call it directly for their colour.
    /// </summary>
    internal static Color ReadColor(JsonElement j, ContentContext ctx)
    {
        if (j.ValueKind == JsonValueKind.String)
            return Color.TryParse(j.GetString(), out var c) ? c : throw ctx.Error($"'{j.GetString()}' is not a colour; write \"#RRGGBB\" or \"#RRGGBBAA\"");
        if (j.ValueKind == JsonValueKind.Array && j.GetArrayLength() is 3 or 4)
        {
            // An element that is not a number turns into NaN, so the one finite check below
            // catches both wrong types and numbers too large for a float.
            var f = j.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.Number ? e.GetSingle() : float.NaN).ToArray();
            if (!f.All(float.IsFinite)) throw ctx.Error("a colour array holds numbers from 0 to 1");
            return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1);
        }
        throw ctx.Error("a colour is \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] from 0 to 1");
    }

    /// <summary>
    /// The order of the tests decides the form: "file" wins over "vertices", and whatever has
    /// neither is read as a shape. Only shapes go through the clone cache below.
    /// </summary>
    private static Mesh ReadMesh(JsonElement j, ContentContext ctx)
    {
        if (j.ValueKind == JsonValueKind.Object && j.TryGetProperty("file", out var fileEl)) return ReadMeshFile(j, fileEl, ctx);
        if (j.ValueKind == JsonValueKind.Object && j.TryGetProperty("vertices", out _)) return ReadInlineMesh(j, ctx);
        // A course repeats its shapes (the same block in every stage): each is made once per loader (which reads on
        // one thread), and every mention gets a copy of its own, since a mesh may be changed in place (a cut does).
        var cache = s_shapes.GetOrCreateValue(ctx.Loader);
        // The key is the literal JSON text, so the same shape with other spacing or property order
        // is built and stored separately. Bands are part of the text, and the stored mesh is
        // already split.
        var key = j.GetRawText();
        if (cache.TryGetValue(key, out var made)) return made.Clone();
        var mesh = ReadShape(j, ctx);
        // The cache keeps a clone and the caller gets the built mesh, so a later change to the
        // caller's mesh cannot reach the copies handed out afterwards.
        cache[key] = mesh.Clone();
        return mesh;
    }

    /// <summary>
    /// Keys are held weakly: when a loader is collected, its shapes go with it.
    /// </summary>
    private static readonly ConditionalWeakTable<ContentLoader, Dictionary<string, Mesh>> s_shapes = new();

    /// <summary>
    /// Builds a mesh from a shape name and its settings. The local functions read a setting only
    /// when the chosen shape asks for it, falling back to a default when it is absent; a bad value
    /// raises a content error.
    /// </summary>
    private static Mesh ReadShape(JsonElement j, ContentContext ctx)
    {
        if (j.ValueKind != JsonValueKind.Object || !j.TryGetProperty("shape", out var shapeEl) || shapeEl.ValueKind != JsonValueKind.String)
            throw ctx.Error("a mesh is { \"shape\": \"box\" | \"sphere\" | \"cylinder\" | \"capsule\" | \"torus\" | \"wedge\" | \"quad\", … }");
        // One list serves all shapes, so a setting that belongs to another shape, such as radius
        // on a box, passes here and is not read.
        foreach (var p in j.EnumerateObject())
            if (p.Name is not ("shape" or "size" or "radius" or "height" or "segments" or "tubeRadius" or "tubeSegments" or "bands"))
                throw ctx.Error($"a mesh has no setting '{p.Name}'");
        // A number too large for a float arrives as infinity, which is why being above zero is not
        // enough.
        float F(string name, float fallback) => j.TryGetProperty(name, out var e)
            ? e.ValueKind == JsonValueKind.Number && e.GetSingle() is > 0 and var v && float.IsFinite(v) ? v : throw ctx.Error($"the mesh's {name} must be a positive number")
            : fallback;
        int I(string name, int fallback) => j.TryGetProperty(name, out var e)
            ? e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var v) && v > 0 && v <= 4096 ? v : throw ctx.Error($"the mesh's {name} must be a whole number from 1 to 4096")
            : fallback;
        // One number gives a cube, two give x and y with a depth of 1, and a missing size is 1 on
        // each axis. So 2 means (2, 2, 2) and [2, 3] means (2, 3, 1).
        Vector3 Size()
        {
            if (!j.TryGetProperty("size", out var s)) return Vector3.One;
            if (s.ValueKind == JsonValueKind.Number)
                return s.GetSingle() is > 0 and var one && float.IsFinite(one) ? new Vector3(one) : throw ctx.Error("the mesh's size must be a positive number");
            if (s.ValueKind == JsonValueKind.Array && s.GetArrayLength() is 2 or 3)
            {
                // Anything that is not a number becomes -1, so the positive check on the next line
                // rejects it as well.
                var f = s.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.Number ? e.GetSingle() : -1).ToArray();
                if (f.Any(v => v <= 0 || !float.IsFinite(v))) throw ctx.Error("the mesh's size holds positive numbers");
                return new Vector3(f[0], f[1], f.Length == 3 ? f[2] : 1);
            }
            throw ctx.Error("the mesh's size is a number or [x, y, z]");
        }
        // Two settings multiply into the faces of a round shape: a short line of a file could ask for gigabytes.
        int Within(int around, int along) => (long)around * along <= MaxShapeFaces ? around
            : throw ctx.Error($"the mesh would have {(long)around * along} faces; a shape has at most {MaxShapeFaces}");
        // The rings follow from the segments, half as many but at least 2, so the face count grows
        // with the square: 724 segments give 724 × 362 = 262,088 faces and pass, 725 give 262,450
        // and fail.
        Mesh Sphere()
        {
            int n = I("segments", 24);
            return MeshFactory.Sphere(F("radius", 0.5f), Within(n, Math.Max(n / 2, 2)));
        }
        Mesh Capsule()
        {
            // The default 24 segments count as 24 × (2 × 6 + 1) = 312 faces against the limit.
            int n = I("segments", 24);
            return MeshFactory.Capsule(F("radius", 0.5f), F("height", 2f), Within(n, 2 * Math.Max(n / 4, 2) + 1));
        }
        Mesh Torus()
        {
            // Both factors come from the file here. 512 by 512 is exactly the limit and passes;
            // 513 by 512 does not.
            int n = I("segments", 32), tube = I("tubeSegments", 12);
            return MeshFactory.Torus(F("radius", 0.5f), F("tubeRadius", 0.15f), Within(n, tube), tube);
        }
        // Shape names ignore case, unlike the setting names, which must match exactly.
        var shape = shapeEl.GetString()!.ToLowerInvariant();
        var mesh = shape switch
        {
            "box" or "cube" => MeshFactory.Box(Size()),
            "sphere" => Sphere(),
            "cylinder" => MeshFactory.Cylinder(F("radius", 0.5f), F("height", 1f), I("segments", 24)),
            "capsule" => Capsule(),
            "torus" => Torus(),
            "wedge" or "ramp" => MeshFactory.Wedge(Size()),
            "quad" => MeshFactory.Quad(new Vector2(Size().X, Size().Y)),
            _ => throw ctx.Error($"unknown mesh shape '{shape}'"),
        };
        // Splitting comes last because it needs the finished triangles and bounds; the default of
        // 1 leaves the mesh as the factory made it.
        int bands = I("bands", 1);
        if (bands > 1) SplitIntoBands(mesh, bands);
        return mesh;
    }

    /// <summary>
    /// Returns the cached mesh itself, not a clone, so a change made in place shows in each object
    /// that uses the file. A reference takes no setting besides the path, so bands cannot be
    /// combined with it.
    /// </summary>
    private static Mesh ReadMeshFile(JsonElement j, JsonElement fileEl, ContentContext ctx)
    {
        foreach (var p in j.EnumerateObject())
            if (p.Name != "file") throw ctx.Error($"a mesh file reference has no setting '{p.Name}'");
        if (fileEl.ValueKind != JsonValueKind.String) throw ctx.Error("a mesh file is the path of a .mesh file in the content folder");
        string path;
        try { path = ctx.ResolveFile(fileEl.GetString()!); }
        catch (ArgumentException e) { throw ctx.Error(e.Message); }
        if (!File.Exists(path)) throw ctx.Error($"the mesh file '{fileEl.GetString()}' does not exist");
        // One mesh per file and loader, so an object's renderer and collider that name the same file share it.
        var cache = s_meshFiles.GetOrCreateValue(ctx.Loader);
        // The lock is held through the read, so two threads asking for the same file get one mesh
        // instead of reading it twice.
        lock (cache)
        {
            // The stamp is taken before the read: if the file is rewritten meanwhile, the stored
            // time is the older one and the next lookup reads again. Objects that already hold the
            // former mesh keep it.
            var stamp = File.GetLastWriteTimeUtc(path);
            if (cache.TryGetValue(path, out var hit) && hit.Stamp == stamp) return hit.Mesh;
            Mesh mesh;
            try { mesh = MeshFile.Read(path); }
            catch (InvalidDataException e) { throw ctx.Error(e.Message); }
            cache[path] = (mesh, stamp);
            return mesh;
        }
    }

    private static readonly ConditionalWeakTable<ContentLoader, Dictionary<string, (Mesh Mesh, DateTime Stamp)>> s_meshFiles = new();

    /// <summary>A mesh written out in the file: flat number lists <c>vertices</c> (x, y, z …), <c>normals</c>, <c>uv</c>,
    /// and <c>subMeshes</c>, one index list each.</summary>
    private static Mesh ReadInlineMesh(JsonElement j, ContentContext ctx)
    {
        // Reads a flat number list whose length must be a multiple of the stride. A missing
        // optional list comes back empty, which later counts as not given.
        float[] Numbers(string name, int stride, bool required)
        {
            if (!j.TryGetProperty(name, out var e))
                return required ? throw ctx.Error($"the mesh needs \"{name}\"") : [];
            if (e.ValueKind != JsonValueKind.Array) throw ctx.Error($"the mesh's {name} is a list of numbers");
            var list = new float[e.GetArrayLength()];
            int i = 0;
            foreach (var x in e.EnumerateArray())
                list[i++] = x.ValueKind == JsonValueKind.Number ? x.GetSingle() : throw ctx.Error($"the mesh's {name} is a list of numbers");
            if (list.Length % stride != 0) throw ctx.Error($"the mesh's {name} holds groups of {stride} numbers");
            return list;
        }
        foreach (var p in j.EnumerateObject())
            if (p.Name is not ("name" or "vertices" or "normals" or "uv" or "subMeshes"))
                throw ctx.Error($"an inline mesh has no setting '{p.Name}'");
        var v = Numbers("vertices", 3, true);
        var n = Numbers("normals", 3, false);
        var t = Numbers("uv", 2, false);
        int count = v.Length / 3;
        // Counts are compared in vertices, not numbers: 12 vertex numbers make 4 vertices, which
        // need 12 normal numbers and 8 uv numbers, or none at all.
        if ((n.Length != 0 && n.Length / 3 != count) || (t.Length != 0 && t.Length / 2 != count))
            throw ctx.Error("the mesh's normals and uv need one entry per vertex");
        var mesh = new Mesh(j.TryGetProperty("name", out var nameEl) && nameEl.ValueKind == JsonValueKind.String ? nameEl.GetString()! : "Mesh")
        {
            Vertices = Enumerable.Range(0, count).Select(i => new Vector3(v[3 * i], v[3 * i + 1], v[3 * i + 2])).ToArray(),
            Normals = Enumerable.Range(0, n.Length / 3).Select(i => new Vector3(n[3 * i], n[3 * i + 1], n[3 * i + 2])).ToArray(),
            Uv = Enumerable.Range(0, t.Length / 2).Select(i => new Vector2(t[2 * i], t[2 * i + 1])).ToArray(),
        };
        if (j.TryGetProperty("subMeshes", out var subs))
        {
            if (subs.ValueKind != JsonValueKind.Array || subs.GetArrayLength() == 0) throw ctx.Error("the mesh's subMeshes is a list of index lists");
            // The count is set first so that each index list below has a slot to go into.
            mesh.SubMeshCount = subs.GetArrayLength();
            int s = 0;
            foreach (var sub in subs.EnumerateArray())
            {
                var indices = (int[])ctx.Read(sub, typeof(int[]))!;
                // Bounds are left alone for each list and computed once at the end. An argument
                // error from the mesh is turned into a content error.
                try { mesh.SetIndices(indices, s++, recalculateBounds: false); }
                catch (ArgumentException e) { throw ctx.Error(e.Message); }
            }
        }
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Splits the triangles into <paramref name="bands"/> sub-meshes by height, lowest first.</summary>
    internal static void SplitIntoBands(Mesh mesh, int bands)
    {
        // Takes sub-mesh 0 only, so the mesh must arrive with its triangles all there.
        var tris = mesh.GetIndices(0);
        var v = mesh.VerticesSpan;
        // The floor on the height keeps a completely flat mesh from dividing by zero; its
        // triangles then land in band 0.
        float min = mesh.Bounds.Min.Y, h = MathF.Max(mesh.Bounds.Size.Y, 1e-6f);
        var lists = Enumerable.Range(0, bands).Select(_ => new List<int>()).ToArray();
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            float cy = (v[tris[i]].Y + v[tris[i + 1]].Y + v[tris[i + 2]].Y) / 3;
            // A triangle goes whole into the band of its centre. With 4 bands over heights 0 to 2,
            // a centre at 0.5 gives 0.25 × 4 = band 1, and one at exactly 2 gives 4, which the
            // clamp brings back to 3.
            int b = Math.Clamp((int)((cy - min) / h * bands), 0, bands - 1);
            lists[b].Add(tris[i]); lists[b].Add(tris[i + 1]); lists[b].Add(tris[i + 2]);
        }
        mesh.SubMeshCount = bands;
        // A band that caught no triangle still gets its empty list, so band numbers, and the
        // materials matched to them, do not shift.
        for (int b = 0; b < bands; b++) mesh.SetIndices(lists[b].ToArray(), b, recalculateBounds: false);
    }

    /// <summary>
    /// A bare string or array is the colour, so a string here is never a texture path. In the
    /// object form, settings left out keep the defaults of a new Material.
    /// </summary>
    private static Material ReadMaterial(JsonElement j, ContentContext ctx)
    {
        if (j.ValueKind is JsonValueKind.String or JsonValueKind.Array) return new Material(ReadColor(j, ctx));
        if (j.ValueKind != JsonValueKind.Object) throw ctx.Error("a material is a colour or { \"color\", \"texture\", \"unlit\" }");
        var m = new Material();
        foreach (var p in j.EnumerateObject())
            switch (p.Name)
            {
                case "color": m.Color = ReadColor(p.Value, ctx); break;
                case "texture": m.MainTexture = ReadTexture(p.Value, ctx); break;
                // Only a literal true turns it on; other values count as false.
                case "unlit": m.Unlit = p.Value.ValueKind == JsonValueKind.True; break;
                case "name": m.Name = p.Value.GetString() ?? m.Name; break;
                default: throw ctx.Error($"a material has no setting '{p.Name}'");
            }
        return m;
    }

    /// <summary>
    /// Checks that the file exists before asking the cache, so a wrong path is reported as a
    /// content error. The texture returned is shared with other users of the same path.
    /// </summary>
    private static Texture ReadTexture(JsonElement j, ContentContext ctx)
    {
        if (j.ValueKind != JsonValueKind.String) throw ctx.Error("a texture is the path of an image file in the content folder");
        string path;
        try { path = ctx.ResolveFile(j.GetString()!); }
        catch (ArgumentException e) { throw ctx.Error(e.Message); }
        if (!File.Exists(path)) throw ctx.Error($"the image '{j.GetString()}' does not exist");
        return TextureCache.Get(path);
    }

    private static Sprite ReadSprite(JsonElement j, ContentContext ctx)
    {
        if (j.ValueKind == JsonValueKind.String) return new Sprite(ReadTexture(j, ctx));
        if (j.ValueKind != JsonValueKind.Object) throw ctx.Error("a sprite is an image path or { \"texture\", \"pixelsPerUnit\", \"pivot\", \"rect\", \"border\" }");
        var s = new Sprite();
        foreach (var p in j.EnumerateObject())
            switch (p.Name)
            {
                // Takes the texture's name too, because the sprite was created without a texture
                // and so carries the default name.
                case "texture": s.Texture = ReadTexture(p.Value, ctx); s.Name = s.Texture.Name; break;
                case "pixelsPerUnit": s.PixelsPerUnit = (float)ctx.Read(p.Value, typeof(float))!; break;
                case "pivot": s.Pivot = (Vector2)ctx.Read(p.Value, typeof(Vector2))!; break;
                case "border": s.Border = (Vector4)ctx.Read(p.Value, typeof(Vector4))!; break;
                case "rect":
                    // The last two numbers are width and height, not the far corner: [0.5, 0, 0.5,
                    // 1] is the right half of the texture.
                    var r = (Vector4)ctx.Read(p.Value, typeof(Vector4))!;
                    s.UvRect = new RectF(r.X, r.Y, r.Z, r.W);
                    break;
                default: throw ctx.Error($"a sprite has no setting '{p.Name}'");
            }
        return s;
    }

    /// <summary>One texture per image file, so scenes that name the same picture share it.</summary>
    private static class TextureCache
    {
        /// <summary>
        /// Shared by all loaders and kept for the life of the process; it is concurrent because
        /// loaders may run on different threads.
        /// </summary>
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Texture> s_byPath = new();

        public static Texture Get(string path)
        {
            var t = s_byPath.GetOrAdd(path, p => Texture.FromFile(p));
            // A released texture can still sit in the cache, so it is loaded anew and replaces the
            // entry. This is the only reload: unlike mesh files, a changed image is not noticed by
            // its time stamp.
            if (t.IsReleased) { t = Texture.FromFile(path); s_byPath[path] = t; }
            return t;
        }
    }
}
