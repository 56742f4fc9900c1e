/*
 * Changes a scene by cutting and inserting at byte offsets instead of writing the JSON out again,
 * which would lose comments and layout. Splice has Parse walk the UTF-8 bytes into a tree that
 * holds only names and offsets, follows the object path down that tree and collects two edits.
 * Render makes the new object's text, with the indent that IndentAt reads off the target's line.
 * The offsets are valid only for the bytes that were parsed.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace DataTool;

/// <summary>
/// Edits a scene file's text in place: one object is switched off and an object tree is put beside it (or in place of
/// an earlier one of the same name), leaving every other byte — comments, layout — as it was.
/// </summary>
internal static class SceneEdit
{
    private sealed class ObjectNode
    {
        /// <summary>
        /// Byte offsets into the UTF-8 text, not character indexes. End is one past the closing
        /// brace, so End - Start is the length to remove.
        /// </summary>
        public int Start, End, Brace;
        public string? Name;
        /// <summary>
        /// The range of the value without its key: (11, 15) in {"active": true}. Null when the key
        /// is absent.
        /// </summary>
        public (int Start, int End)? Active;
        public readonly List<ObjectNode> Children = new();
    }

    /// <summary>The text with the object at <paramref name="objectPath"/> inactive and <paramref name="node"/> its next
    /// sibling, replacing a sibling already named <paramref name="nodeName"/>.</summary>
    /// <exception cref="InvalidOperationException">The file does not name the object along the path.</exception>
    public static string Splice(string text, string objectPath, string nodeName, JsonObject node, string file)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var tops = Parse(bytes);
        var parts = objectPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        List<ObjectNode> siblings = tops;
        ObjectNode? target = null;
        foreach (var part in parts)
        {
            target = siblings.FirstOrDefault(n => n.Name == part)
                ?? throw new InvalidOperationException($"'{file}' does not name '{part}' of '{objectPath}' itself (a \"name\" is needed in the file).");
            // Compared by reference, so the first part of "A/A" still descends. After the last
            // part, siblings stays the list that holds the target.
            if (!ReferenceEquals(part, parts[^1])) siblings = target.Children;
        }
        var source = target!;
        var edits = new List<(int At, int Remove, string Insert)>();
        string indent = IndentAt(text, bytes, source.Start);
        var rendered = Render(node, indent);
        // The target is left out, so a nodeName equal to its own name adds a sibling and does not
        // overwrite it.
        var earlier = siblings.FirstOrDefault(n => n.Name == nodeName && !ReferenceEquals(n, source));
        if (earlier is not null) edits.Add((earlier.Start, earlier.End - earlier.Start, rendered));
        else edits.Add((source.End, 0, ",\n" + indent + rendered));
        // Without an active key, one goes right after the brace. Its trailing comma is valid
        // because the target was matched by name and so has a member to follow.
        if (source.Active is { } a) edits.Add((a.Start, a.End - a.Start, "false"));
        else edits.Add((source.Brace + 1, 0, " \"active\": false,"));

        var result = new List<byte>(bytes);
        // Highest offset first: an edit at 200 leaves the offset 120 of the other one valid.
        foreach (var (at, remove, insert) in edits.OrderByDescending(e => e.At))
        {
            result.RemoveRange(at, remove);
            result.InsertRange(at, Encoding.UTF8.GetBytes(insert));
        }
        return Encoding.UTF8.GetString(result.ToArray());
    }

    /// <summary>
    /// The first line gets no indent because the insertion point already supplies it. The node
    /// needs a children array and at least one other member, which the comma before "children"
    /// follows.
    /// </summary>
    private static string Render(JsonObject node, string indent)
    {
        var children = node["children"]!.AsArray();
        var head = new JsonObject();
        foreach (var (k, v) in node) if (k != "children") head[k] = v?.DeepClone();
        var sb = new StringBuilder();
        var headText = head.ToJsonString();
        sb.Append(headText[..^1]).Append(", \"children\": [\n");
        for (int i = 0; i < children.Count; i++)
        {
            sb.Append(indent).Append("  ").Append(children[i]!.ToJsonString());
            sb.Append(i + 1 < children.Count ? ",\n" : "\n");
        }
        sb.Append(indent).Append("] }");
        return sb.ToString();
    }

    private static string IndentAt(string text, byte[] bytes, int byteOffset)
    {
        // Text is indexed in chars, and one "é" earlier in the file already puts the byte offset 1
        // ahead.
        int charOffset = Encoding.UTF8.GetCharCount(bytes, 0, byteOffset);
        int lineStart = text.LastIndexOf('\n', Math.Max(0, charOffset - 1)) + 1;
        var prefix = text[lineStart..charOffset];
        // Four spaces stand in when the object shares its line with other text, as in "children":
        // [{.
        return prefix.All(char.IsWhiteSpace) ? prefix : new string(' ', 4);
    }

    private static List<ObjectNode> Parse(byte[] bytes)
    {
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new InvalidOperationException("the scene file is not a JSON object");
        var top = ReadObject(ref reader, out var objects);
        // Paths start at the entries of "objects" if the root has that array, otherwise at the
        // root object itself.
        return objects ?? [top];
    }

    /// <summary>Reads an object from its opening brace (the current token) to its closing one.</summary>
    private static ObjectNode ReadObject(ref Utf8JsonReader reader, out List<ObjectNode>? objects)
    {
        objects = null;
        var node = new ObjectNode { Start = (int)reader.TokenStartIndex, Brace = (int)reader.TokenStartIndex };
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var key = reader.GetString();
            reader.Read();
            switch (key)
            {
                case "name" when reader.TokenType == JsonTokenType.String: node.Name = reader.GetString(); break;
                case "active":
                    node.Active = ((int)reader.TokenStartIndex, (int)reader.BytesConsumed);
                    break;
                case "children" or "objects" when reader.TokenType == JsonTokenType.StartArray:
                    var list = key == "objects" ? objects = new List<ObjectNode>() : node.Children;
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    {
                        if (reader.TokenType == JsonTokenType.StartObject) list.Add(ReadObject(ref reader, out _));
                        else reader.Skip();
                    }
                    break;
                // Passes over a whole nested value, so a "name" inside it is not taken for this
                // object's name.
                default: reader.Skip(); break;
            }
        }
        node.End = (int)reader.BytesConsumed;
        return node;
    }
}
