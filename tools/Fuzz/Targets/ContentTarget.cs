/*
 * Fuzzes the content loader with the text of scene and prefab files. The constructor registers the
 * game's component types before any input is read. Seeds yields each file under the content root,
 * then the objects PartsOf and Collect find nested in it, for the mutators to alter. The base
 * class's Run hands each input to Feed, which loads it with a new loader and destroys the
 * resulting trees.
 */
using System.Text;
using System.Text.Json;
using Engine;
using Engine.Content;

namespace Snapcourse.Fuzz.Targets;

/// <summary>
/// A scene or prefab file read by the content loader against the bundled content folder (so its templates, textures
/// and sounds resolve), with the game's component types known. A file that cannot be loaded as written must be
/// refused with a <see cref="ContentException"/> that names its place; anything else escaping is a finding.
/// </summary>
public sealed class ContentTarget : FuzzTarget
{
    private readonly string _root;

    public ContentTarget(string contentRoot)
    {
        _root = contentRoot;
        ContentTypes.Register(typeof(Core.Level).Assembly);
    }

    public override string Name => "content";

    public override string Summary => "scene and prefab files through the content loader, against the bundled content";

    public override IEnumerable<Seed> Seeds()
    {
        foreach (var folder in new[] { "prefabs", "scenes", "showcase" })
        {
            var dir = Path.Combine(_root, folder);
            if (!Directory.Exists(dir)) continue;
            // Random picks seeds by index, so a fixed file order is needed for the same random
            // seed to give the same inputs again.
            foreach (var file in Directory.EnumerateFiles(dir, "*.json").Order(StringComparer.Ordinal))
            {
                var bytes = File.ReadAllBytes(file);
                var name = $"{folder}-{Path.GetFileNameWithoutExtension(file)}";
                yield return new Seed(name, bytes);
                // A whole scene is too long for the mutators to reach into; each of its objects is a seed of its own.
                foreach (var (part, text) in PartsOf(bytes))
                    yield return new Seed($"{name}-{part}", Encoding.UTF8.GetBytes(text));
            }
        }
        // Needs no folder, so there is a seed even when none of the three exists.
        yield return new Seed("tiny", "{\"format\":1,\"name\":\"A\",\"transform\":{\"position\":[0,1,0],\"rotation\":[0,90,0],\"scale\":2}}"u8.ToArray());
    }

    /// <summary>
    /// Names keep their JSON quotes, so one can replace a member's value and leave the text well
    /// formed.
    /// </summary>
    public override IEnumerable<string> Tokens => JsonTokens.Common.Concat(
    [
        "\"name\"", "\"tag\"", "\"layer\"", "\"active\"", "\"template\"", "\"transform\"", "\"position\"", "\"rotation\"",
        "\"scale\"", "\"components\"", "\"children\"", "\"objects\"", "\"type\"", "\"component\"", "\"path\"", "\"target\"",
        "\"call\"", "\"args\"", "\"shape\"", "\"size\"", "\"radius\"", "\"segments\"", "\"tubeSegments\"", "\"bands\"",
        "\"color\"", "\"texture\"", "\"prefabs/ball.json\"", "\"textures/coin.png\"", "\"sounds/click.wav\"", "\"Core.Level\"",
        "\"Core.Obstacle\"", "\"MeshFilter\"", "\"MeshRenderer\"", "\"BoxCollider\"", "\"Rigidbody\"", "\"Transform\"",
        "\"GameObject.SetActive\"", "\"/\"", "\"../\"", "\":Core.Obstacle\"", "\"#FFB347\"", "\"sphere\"", "\"torus\"",
        "\"Slide|Spin\"", "[0,0,0]", "[0,0,0,1]",
    ]);

    protected override void Feed(ReadOnlySpan<byte> input)
    {
        var text = Encoding.UTF8.GetString(input);
        var loader = new ContentLoader(_root);
        IReadOnlyList<GameObject> trees;
        // Only ContentException is caught; any other exception leaves Run and is recorded as a
        // finding.
        try { trees = loader.ReadText(text, "scenes/fuzz.json"); }
        catch (ContentException e)
        {
            Expect(!string.IsNullOrEmpty(e.File), "a refusal does not name the file");
            return;
        }
        // Without this, the objects of each accepted input would outlive it and pile up over a
        // run.
        foreach (var tree in trees) EngineObject.Destroy(tree);
    }

    private static IEnumerable<(string Part, string Text)> PartsOf(byte[] file)
    {
        JsonDocument doc;
        // A file that does not parse gives no parts but still serves as a whole seed.
        try { doc = JsonDocument.Parse(file, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException) { yield break; }
        using (doc)
        {
            var found = new List<(string, string)>();
            Collect(doc.RootElement, "", found, depth: 0);
            foreach (var part in found) yield return part;
        }
    }

    private static void Collect(JsonElement node, string path, List<(string, string)> found, int depth)
    {
        // Children are taken at depths 0, 1 and 2, so a part's name has at most three indices,
        // such as "0.2.1".
        if (node.ValueKind != JsonValueKind.Object || depth > 2) return;
        foreach (var member in new[] { "children", "objects" })
        {
            if (!node.TryGetProperty(member, out var list) || list.ValueKind != JsonValueKind.Array) continue;
            int i = 0;
            foreach (var child in list.EnumerateArray())
            {
                var part = $"{path}{i++}";
                // A top-level object of 8192 characters or more is not a seed itself, but the call
                // below still collects its children.
                if (depth > 0 || child.GetRawText().Length < 8192) found.Add((part, child.GetRawText()));
                Collect(child, part + ".", found, depth + 1);
            }
        }
    }
}
