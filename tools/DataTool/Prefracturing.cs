/*
 * Breaks one object of a scene file ahead of play and stores the pieces in that same file. Run
 * reads the command line and calls Apply, which loads the scene, lets the object's Prefracture
 * component do the break, turns the new tree into JSON through Node and Piece, and splices it into
 * the file's text. The conversion reads live components, so it must finish before the scene is
 * cleared. Mesh files are written during the conversion, ahead of the scene file, so the scene is
 * replaced only once the meshes it names have been written.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Content;
using Engine.Physics;
using Engine.Rendering;
using Engine.Services;

namespace DataTool;

/// <summary>
/// The authoring step of <see cref="Prefracture"/>: loads a scene file, fractures one object ahead of play and writes
/// its frozen pieces (each with an <see cref="UnfreezeFragment"/>) into the file beside the object, which is left
/// inactive. With <c>saveFragmentsToDisk</c> the pieces' meshes go to mesh files under the object's
/// <c>saveLocation</c> in the content folder; otherwise the scene holds them. The rest of the file, comments included,
/// stays as it was; running it again replaces the pieces.
/// </summary>
public static class Prefracturing
{
    public const string Usage = "usage: DataTool prefracture <scene file> <object path> [--content <folder>] [--seed <n>]";

    /// <summary>The command line's entry: returns the process exit code.</summary>
    public static int Run(string[] args)
    {
        // Exit code 2 means a wrong command line; 1 means a run that could not do its work.
        if (args.Length < 2) { Console.Error.WriteLine(Usage); return 2; }
        string? content = null;
        int seed = 1;
        // The first two arguments are the scene file and the object path, so options start at
        // index 2.
        for (int i = 2; i < args.Length; i++)
        {
            // Taking the value with ++i skips it in the next round. A flag in last place has no
            // value, fails the bound check and ends at the usage text, as does a seed that is not
            // an integer.
            if (args[i] == "--content" && i + 1 < args.Length) content = args[++i];
            else if (args[i] == "--seed" && i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var s)) seed = s;
            else { Console.Error.WriteLine(Usage); return 2; }
        }
        // The search upwards from the working directory happens only when --content was not given.
        content ??= FindContent(Directory.GetCurrentDirectory());
        if (content is null || !Directory.Exists(content))
        {
            Console.Error.WriteLine("error: no content folder here or above; name one with --content");
            return 1;
        }
        try
        {
            var result = Apply(content, args[0], args[1], seed, Console.Error);
            Console.WriteLine($"{args[1]}: {result.Pieces} frozen pieces written into {args[0]}"
                              + (result.MeshFiles.Count > 0 ? $", meshes in {Path.GetDirectoryName(result.MeshFiles[0])}" : ""));
            return 0;
        }
        catch (Exception e) when (e is ContentException or InvalidOperationException or IOException or ArgumentException)
        {
            // Only the kinds of exception listed in the filter become a one-line message; another
            // kind leaves Run unhandled.
            Console.Error.WriteLine($"error: {e.Message}");
            return 1;
        }
    }

    /// <summary>What a run made: the number of pieces and the mesh files written (relative to the content folder).</summary>
    public sealed record Result(int Pieces, IReadOnlyList<string> MeshFiles);

    /// <summary>Pre-fractures <paramref name="objectPath"/> of <paramref name="sceneFile"/> (both as the content
    /// names them) and rewrites the file. Warnings (the parent's scale, event targets out of reach) go to
    /// <paramref name="warnings"/>.</summary>
    /// <exception cref="InvalidOperationException">The object is missing, has no <see cref="Prefracture"/>, or made no pieces.</exception>
    public static Result Apply(string contentFolder, string sceneFile, string objectPath, int seed, TextWriter warnings)
    {
        ContentTypes.Register(typeof(Prefracture).Assembly);
        var loader = new ContentLoader(contentFolder);
        var path = loader.ResolvePath(sceneFile);
        var scene = new Scene(new Log(new WriterSink(warnings)));
        scene.Services.Set(new AuthoringMode());
        // The random source takes its seed before the scene loads; the seed is 1 unless --seed
        // names another.
        scene.Services.Set(new RandomSource(seed));
        loader.LoadScene(sceneFile, scene);
        try
        {
            var source = scene.Find(objectPath) ?? throw new InvalidOperationException($"'{sceneFile}' has no object '{objectPath}'.");
            var pre = source.GetComponent<Prefracture>() ?? throw new InvalidOperationException($"'{objectPath}' has no Prefracture component.");
            pre.OnValidate();
            pre.ComputeFracture();
            var root = pre.FragmentRoot;
            // A usable break leaves a root with children and the source object switched off. Any
            // other state stops here, before a mesh file or the scene file has been touched.
            if (root is null || root.Transform.ChildCount == 0 || source.ActiveSelf)
                throw new InvalidOperationException($"'{objectPath}' made no pieces (see the warnings above).");

            var files = new List<string>();
            var options = pre.prefractureOptions;
            string? folder = null;
            if (options.saveFragmentsToDisk)
            {
                // For scenes/main.json, an object named "Big Rock" and a saveLocation of
                // "/meshes", the name is "main-Big_Rock" and the folder "meshes/main-Big_Rock".
                // The leading slash is trimmed because the path counts from the content folder.
                var name = Safe(Path.GetFileNameWithoutExtension(sceneFile)) + "-" + Safe(source.Name);
                folder = Path.Combine(options.saveLocation ?? "", name).Replace('\\', '/').TrimStart('/');
                loader.ResolvePath(folder);   // the folder must lie inside the content folder
            }
            var node = Node(root, source, folder, loader, files, warnings);
            var text = File.ReadAllText(path);
            // The new text goes to a temporary file beside the scene, which then replaces it by a
            // move, so a write that breaks off leaves the old scene whole. Splice works on the raw
            // text and runs before the temporary file is opened; if it throws, nothing is written
            // here.
            File.WriteAllText(path + ".tmp", SceneEdit.Splice(text, objectPath, root.Name, node, sceneFile));
            File.Move(path + ".tmp", path, overwrite: true);
            // The child count is read before the finally block clears the scene.
            return new Result(root.Transform.ChildCount, files);
        }
        finally { scene.Clear(); }
    }

    /// <summary>
    /// Writes the root's name, local transform and pieces, the pieces in child order. Components,
    /// tag and layer of the root are not carried over, so nothing may depend on them after a
    /// reload.
    /// </summary>
    private static JsonObject Node(GameObject root, GameObject source, string? meshFolder, ContentLoader loader, List<string> files, TextWriter warnings)
    {
        var t = root.Transform;
        var children = new JsonArray();
        foreach (var child in t.Children)
            children.Add(Piece(child.GameObject, source, meshFolder, loader, files, warnings));
        return new JsonObject
        {
            ["name"] = root.Name,
            ["transform"] = new JsonObject { ["position"] = Vec(t.LocalPosition), ["rotation"] = Quat(t.LocalRotation), ["scale"] = Vec(t.LocalScale) },
            ["children"] = children,
        };
    }

    /// <summary>
    /// Builds the JSON of one piece from its live components. The piece must carry a mesh filter
    /// with a mesh, a renderer, a mesh collider, a rigidbody and an UnfreezeFragment, since the
    /// lookups take them as given. Children of a piece are not written.
    /// </summary>
    private static JsonObject Piece(GameObject piece, GameObject source, string? meshFolder, ContentLoader loader, List<string> files, TextWriter warnings)
    {
        var mesh = piece.GetComponent<MeshFilter>()!.SharedMesh!;
        JsonNode MeshValue()
        {
            if (meshFolder is null) return InlineMesh(mesh);
            // The file is named after the piece alone, so the names of sibling pieces must still
            // differ after Safe has replaced characters.
            var file = $"{meshFolder}/{Safe(piece.Name)}{MeshFile.Extension}";
            MeshFile.Write(mesh, loader.ResolvePath(file));
            files.Add(file);
            return new JsonObject { ["file"] = file };
        }
        // Called once, because each call may write a file and add it to the list. The collider
        // below gets a deep clone, as a JsonNode can have only one parent.
        var meshJson = MeshValue();
        var renderer = piece.GetComponent<MeshRenderer>()!;
        var collider = piece.GetComponent<MeshCollider>()!;
        var body = piece.GetComponent<Rigidbody>()!;
        var unfreeze = piece.GetComponent<UnfreezeFragment>()!;
        var materials = new JsonArray();
        foreach (var m in renderer.Materials) materials.Add(MaterialValue(m, loader));
        var t = piece.Transform;
        var node = new JsonObject
        {
            ["name"] = piece.Name,
            ["transform"] = new JsonObject { ["position"] = Vec(t.LocalPosition), ["rotation"] = Quat(t.LocalRotation), ["scale"] = Vec(t.LocalScale) },
        };
        // Tag and layer are written only when they differ from the defaults, which keeps ordinary
        // pieces short.
        if (piece.Tag != GameObject.Untagged) node["tag"] = piece.Tag;
        if (piece.Layer != 0) node["layer"] = piece.Layer;
        // The values come from the piece as it stands after the break, so its constraints are
        // stored in their frozen state. Convex is the exception: it is written as true whatever
        // the collider says.
        node["components"] = new JsonArray
        {
            new JsonObject { ["type"] = "MeshFilter", ["Mesh"] = meshJson },
            new JsonObject { ["type"] = "MeshRenderer", ["Materials"] = materials },
            new JsonObject
            {
                ["type"] = "MeshCollider", ["Mesh"] = meshJson.DeepClone(), ["Convex"] = true, ["IsTrigger"] = collider.IsTrigger,
                ["Material"] = PhysicMaterialValue(collider.Material),
            },
            new JsonObject
            {
                ["type"] = "Rigidbody", ["Mass"] = body.Mass, ["Drag"] = body.Drag, ["AngularDrag"] = body.AngularDrag,
                ["UseGravity"] = body.UseGravity, ["Constraints"] = body.Constraints.ToString(),
            },
            new JsonObject
            {
                ["type"] = "UnfreezeFragment", ["unfreezeAll"] = unfreeze.unfreezeAll,
                ["triggerOptions"] = TriggerValue(unfreeze.triggerOptions),
                ["onFractureCompleted"] = Events(unfreeze.onFractureCompleted, piece, source, warnings),
            },
        };
        return node;
    }

    /// <summary>
    /// Flattens the mesh into plain number arrays: vertex i takes places 3i to 3i+2 in the vertices
    /// and normals, and 2i and 2i+1 in the uv. Four vertices thus give 12, 12 and 8 numbers when
    /// each has a normal and a uv.
    /// </summary>
    private static JsonObject InlineMesh(Mesh mesh)
    {
        var v = new JsonArray(); foreach (var p in mesh.VerticesSpan) { v.Add(p.X); v.Add(p.Y); v.Add(p.Z); }
        var n = new JsonArray(); foreach (var p in mesh.NormalsSpan) { n.Add(p.X); n.Add(p.Y); n.Add(p.Z); }
        var uv = new JsonArray(); foreach (var p in mesh.UvSpan) { uv.Add(p.X); uv.Add(p.Y); }
        var subs = new JsonArray();
        // One index list per submesh, in order and even when empty, so that submesh numbers keep
        // their meaning.
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var list = new JsonArray();
            foreach (var i in mesh.GetIndicesSpan(s)) list.Add(i);
            subs.Add(list);
        }
        return new JsonObject { ["vertices"] = v, ["normals"] = n, ["uv"] = uv, ["subMeshes"] = subs };
    }

    private static JsonNode MaterialValue(Material m, ContentLoader loader)
    {
        var o = new JsonObject { ["name"] = m.Name, ["color"] = new JsonArray(m.Color.R, m.Color.G, m.Color.B, m.Color.A) };
        // The texture is stored relative to the content root with forward slashes, so the scene
        // does not depend on this machine's folders. A texture that has no file is left out.
        if (m.MainTexture?.File is { } file) o["texture"] = Path.GetRelativePath(loader.Root, file).Replace('\\', '/');
        if (m.Unlit) o["unlit"] = true;
        return o;
    }

    /// <summary>
    /// Combine modes are written by name, not by number, so the file does not depend on the order
    /// of the enum's members.
    /// </summary>
    private static JsonObject PhysicMaterialValue(PhysicMaterial m) => new()
    {
        ["Name"] = m.Name, ["DynamicFriction"] = m.DynamicFriction, ["StaticFriction"] = m.StaticFriction,
        ["Bounciness"] = m.Bounciness, ["FrictionCombine"] = m.FrictionCombine.ToString(), ["BounceCombine"] = m.BounceCombine.ToString(),
    };

    private static JsonObject TriggerValue(TriggerOptions o)
    {
        var tags = new JsonArray();
        foreach (var tag in o.triggerAllowedTags) tags.Add(tag);
        return new JsonObject
        {
            ["triggerType"] = o.triggerType.ToString(), ["minimumCollisionForce"] = o.minimumCollisionForce,
            ["filterCollisionsByTag"] = o.filterCollisionsByTag, ["triggerAllowedTags"] = tags, ["triggerKey"] = o.triggerKey.ToString(),
        };
    }

    /// <summary>The authored calls as the content writes them, targets as paths from the piece. A target the piece's
    /// file tree cannot reach (another top-level object) is left out with a warning.</summary>
    private static JsonArray Events(EventList? list, GameObject piece, GameObject source, TextWriter warnings)
    {
        var result = new JsonArray();
        // No event list gives an empty array, so the component's entry has the same shape for each
        // piece.
        if (list is null) return result;
        foreach (var call in list.Calls)
        {
            // A call without a target is dropped silently; only a target that exists but cannot be
            // reached earns a warning.
            if (call.Target is null) continue;
            // A target must be a component or a game object; the cast throws for anything else.
            var target = call.Target is Component c ? c.GameObject : (GameObject)call.Target;
            var relative = RelativePath(piece.Transform, target.Transform);
            if (relative is null)
            {
                warnings.WriteLine($"warning: the call {call.Method} on '{target.Name}' cannot be written for the pieces of '{source.Name}': "
                                   + "its target is outside their top-level object.");
                continue;
            }
            // Reflection joins a nested type to its outer type with a plus sign, so
            // Game.Door+Handle becomes Game.Door.Handle here.
            var type = call.Target is GameObject ? "GameObject" : call.Target.GetType().FullName!.Replace('+', '.');
            var entry = new JsonObject { ["target"] = relative, ["call"] = $"{type}.{call.Method}" };
            if (call.Arguments.Length > 0)
            {
                var args = new JsonArray();
                // Vector3 keeps X, Y and Z in fields, which the serializer skips by default, so it
                // is turned into an array of three numbers first.
                foreach (var a in call.Arguments) args.Add(JsonSerializer.SerializeToNode(a is Vector3 v ? new[] { v.X, v.Y, v.Z } : a));
                entry["args"] = args;
            }
            result.Add(entry);
        }
        return result;
    }

    /// <summary>
    /// Climbs from one transform to the nearest common ancestor, then descends to the other. From
    /// Root/Pieces/P0 to Root/Door/Handle, up is P0, Pieces, Root and the result
    /// "../../Door/Handle"; a target equal to the start gives ".".
    /// </summary>
    private static string? RelativePath(Transform from, Transform to)
    {
        // A shared root also guarantees that the loop below meets an ancestor from the list before
        // it runs out of parents.
        if (from.Root != to.Root) return null;
        var up = new List<Transform>();
        for (var t = from; t is not null; t = t.Parent) up.Add(t);
        var down = new List<string>();
        var x = to;
        while (!up.Contains(x)) { down.Add(x.Name); x = x.Parent!; }
        down.Reverse();
        // The start sits at index 0, so the ancestor's index equals the number of steps up.
        int climbs = up.IndexOf(x);
        var parts = Enumerable.Repeat("..", climbs).Concat(down).ToList();
        return parts.Count == 0 ? "." : string.Join('/', parts);
    }

    private static JsonArray Vec(Vector3 v) => new(v.X, v.Y, v.Z);
    private static JsonArray Quat(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// Makes a single path segment of an object name: "Big Rock.1" becomes "Big_Rock_1". Separators
    /// and dots are replaced too, so a name cannot add folder levels, and an empty name becomes
    /// "object".
    /// </summary>
    private static string Safe(string name)
    {
        var sb = new StringBuilder(name.Length);
        foreach (var ch in name) sb.Append(char.IsLetterOrDigit(ch) || ch is '-' or '_' ? ch : '_');
        return sb.Length == 0 ? "object" : sb.ToString();
    }

    /// <summary>
    /// Walks from the start folder to the drive's root and takes the nearest "content" folder that
    /// holds a "scenes" folder; without one the result is null and Run reports it.
    /// </summary>
    private static string? FindContent(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(c, "scenes"))) return c;
        }
        return null;
    }

    private sealed class WriterSink(TextWriter writer) : ILogSink
    {
        public void Write(in LogEntry entry)
        {
            // Ordinary messages are dropped, so the warnings writer gets only the other levels,
            // each with its level as a prefix.
            if (entry.Level != LogLevel.Message) writer.WriteLine($"{entry.Level.ToString().ToLowerInvariant()}: {entry.Text}");
        }
    }
}
