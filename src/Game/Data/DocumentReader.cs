using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Core;

/// <summary>
/// Reads the downloaded documents into their records: the one reader of the game (the map manager and the wallet)
/// and of the data tool's check, so that a document the check passes is one the game plays. A text that is empty, not
/// UTF-8 JSON, of the wrong shape or member types, nested deeper than the reader allows, larger than
/// <see cref="MaxDocumentBytes"/>, holding a number the game cannot use, or missing what the game cannot do without
/// is a broken document: the reader returns false with every reason and never throws.
/// </summary>
/// <remarks>Member names match record fields without regard to case, unknown members are ignored and missing ones
/// keep their defaults. Each reason names its place in the document (<c>levels[2] (id 7): playerSpeed: ...</c>).</remarks>
public static class DocumentReader
{
    /// <summary>The largest document accepted, in UTF-8 bytes (the download cap uses the same figure).</summary>
    public const int MaxDocumentBytes = 4 * 1024 * 1024;

    /// <summary>How a reason for a text that could not be parsed at all begins.</summary>
    public const string UNPARSABLE = "does not parse: ";

    // The documents' own records are read through metadata compiled with the game (DocumentJson), so the first read
    // at start-up builds no reflection metadata and compiles no accessors; any other record still reads by reflection.
    internal static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        IncludeFields = true,
        MaxDepth = 64,
        TypeInfoResolver = JsonTypeInfoResolver.Combine(DocumentJson.Default, new DefaultJsonTypeInfoResolver()),
    };

    /// <summary>
    /// Reads a small document of each kind and drops the result, so that the reader's first real read (on the main
    /// thread, while the player waits for the menu) finds its code compiled and its metadata built. Meant for a spare
    /// thread at start-up; safe to run alongside real reads.
    /// </summary>
    public static void WarmUp()
    {
        const string map = """{"map":[{"name":"","backgroundHeight":0,"levels":[1]}]}""";
        const string level = """
            {"levels":[{"id":1,"leftHeight":0,"rightHeight":0,"playerSpeed":0,"obstaclesSpeed":[0.5]}],
             "common":{"leftHeight":0,"rightHeight":0,"playerSpeed":1,"obstacleSpeed":[1],"ch1":"","gsk":""}}
            """;
        TryReadMapDocument(map, out _, out _);
        TryReadLevelDocument(level, out _, out _);
        TryReadGoldDocument(level, out _, out _);
    }

    /// <summary>Reads the map document. It must hold a non-empty <c>map</c> array of maps that each list their stages.</summary>
    public static bool TryReadMapDocument(string? text, out Data data, out string error) =>
        Accept(ReadMapDocument(text, out var problems), problems, out data, out error);

    /// <summary>
    /// Reads the level document for the stage values. It must hold a <c>levels</c> array of entries that each carry an
    /// <c>obstaclesSpeed</c> array, and a <c>common</c> object with a value for every -9999 speed index.
    /// </summary>
    public static bool TryReadLevelDocument(string? text, out Config config, out string error) =>
        Accept(ReadLevelDocument(text, out var problems), problems, out config, out error);

    /// <summary>Reads the level document for the gold amounts, as the wallet does: it must hold a <c>common</c> object
    /// whose amounts are texts.</summary>
    public static bool TryReadGoldDocument(string? text, out global::Config config, out string error) =>
        Accept(ReadGoldDocument(text, out var problems), problems, out config, out error);

    /// <summary>The map document's record, or null when the text does not parse; <paramref name="problems"/> lists
    /// every reason the game refuses the document (none when it plays it).</summary>
    public static Data? ReadMapDocument(string? text, out List<string> problems)
    {
        problems = new List<string>();
        if (!TryDeserialize(text, out Data? d, out var error)) { problems.Add(UNPARSABLE + error); return null; }
        if (d!.map == null || d.map.Length == 0) problems.Add("map: missing or empty");
        for (int i = 0; i < (d.map?.Length ?? 0); i++)
        {
            var m = d.map![i];
            if (m == null) { problems.Add($"map[{i}]: null"); continue; }
            if (m.levels == null) problems.Add($"map[{i}]: levels: missing");
            // A title written as null is an absent one, as a left-out title is: the map shows none.
            m.name ??= "";
            CheckFinite(m.backgroundHeight, $"map[{i}]: backgroundHeight", problems);
        }
        return d;
    }

    /// <summary>The level document's record as the map manager reads it, or null when the text does not parse;
    /// <paramref name="problems"/> lists every reason the game refuses the document.</summary>
    public static Config? ReadLevelDocument(string? text, out List<string> problems)
    {
        problems = new List<string>();
        if (!TryDeserialize(text, out Config? c, out var error)) { problems.Add(UNPARSABLE + error); return null; }
        if (c!.levels == null) problems.Add("levels: missing");
        if (c.common == null) problems.Add("common: missing");
        else
        {
            CheckFinite(c.common.leftHeight, "common.leftHeight", problems);
            CheckFinite(c.common.rightHeight, "common.rightHeight", problems);
            CheckFinite(c.common.playerSpeed, "common.playerSpeed", problems);
            CheckFinite(c.common.obstacleSpeed, "common.obstacleSpeed", problems);
        }
        int commonCount = c.common?.obstacleSpeed?.Length ?? 0;
        for (int i = 0; i < (c.levels?.Length ?? 0); i++)
        {
            var l = c.levels![i];
            if (l == null) { problems.Add($"levels[{i}]: null"); continue; }
            var place = $"levels[{i}] (id {l.id})";
            CheckFinite(l.leftHeight, $"{place}: leftHeight", problems);
            CheckFinite(l.rightHeight, $"{place}: rightHeight", problems);
            CheckFinite(l.playerSpeed, $"{place}: playerSpeed", problems);
            if (l.obstaclesSpeed == null) { problems.Add($"{place}: obstaclesSpeed: missing"); continue; }
            CheckFinite(l.obstaclesSpeed, $"{place}: obstaclesSpeed", problems);
            for (int j = 0; j < l.obstaclesSpeed.Length; j++)
                if (l.obstaclesSpeed[j] == LevelData.COMMON_VALUE && j >= commonCount)
                    problems.Add($"{place}: obstaclesSpeed[{j}]: -9999 but common.obstacleSpeed has no value at {j}");
        }
        return c;
    }

    /// <summary>The level document's record as the wallet reads it, or null when the text does not parse;
    /// <paramref name="problems"/> lists every reason the wallet refuses the document.</summary>
    public static global::Config? ReadGoldDocument(string? text, out List<string> problems)
    {
        problems = new List<string>();
        if (!TryDeserialize(text, out global::Config? c, out var error)) { problems.Add(UNPARSABLE + error); return null; }
        if (c!.common == null) problems.Add("common: missing");
        return c;
    }

    /// <summary>Parses <paramref name="text"/> as a <typeparamref name="T"/>; false for a broken document.</summary>
    public static bool TryDeserialize<T>(string? text, out T? value, out string error) where T : class
    {
        value = null;
        if (string.IsNullOrWhiteSpace(text)) return Fail("the document is empty", out error);
        if (text.Length > MaxDocumentBytes || Encoding.UTF8.GetByteCount(text) > MaxDocumentBytes)
            return Fail($"the document is larger than {MaxDocumentBytes} bytes", out error);
        if (NotUtf8(text) is string encoding) return Fail(encoding, out error);
        try
        {
            value = JsonSerializer.Deserialize<T>(text, Options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException
                                      or FormatException or OverflowException or ArgumentException)
        {
            return Fail(e.Message, out error);
        }
        if (value == null) return Fail("the document is null", out error);
        error = "";
        return true;
    }

    /// <summary>
    /// Why a text decoded from the body as UTF-8 cannot be a UTF-8 document, naming the encoding it was written in; null
    /// when nothing says so. A UTF-16 or UTF-32 body decoded as UTF-8 is full of NUL characters (the zero bytes of its
    /// ASCII characters), which no JSON text holds, and its byte-order mark turns into replacement characters.
    /// </summary>
    private static string? NotUtf8(string text)
    {
        if (!text.Contains('\0')) return null;
        var head = text.AsSpan(0, Math.Min(text.Length, 64));
        int nuls = head.Count('\0');
        string width = nuls * 3 > head.Length * 2 ? "UTF-32" : "UTF-16";
        bool mark = text.StartsWith("\uFFFD\uFFFD", StringComparison.Ordinal) || text.StartsWith("\0\0\uFFFD\uFFFD", StringComparison.Ordinal);
        return $"the document is {width}{(mark ? " (it starts with a byte-order mark)" : "")}, but documents must be UTF-8";
    }

    private static void CheckFinite(float value, string place, List<string> problems)
    {
        // The JSON reader turns a number too large for a float into infinity; no stage value can use one.
        if (!float.IsFinite(value)) problems.Add($"{place}: a number beyond the float range");
    }

    private static void CheckFinite(float[]? values, string place, List<string> problems)
    {
        if (values == null) return;
        int at = Array.FindIndex(values, v => !float.IsFinite(v));
        if (at >= 0) problems.Add($"{place}[{at}]: a number beyond the float range");
    }

    private static bool Accept<T>(T? record, List<string> problems, out T value, out string error) where T : class
    {
        value = problems.Count == 0 ? record! : null!;
        error = string.Join("; ", problems);
        return problems.Count == 0;
    }

    private static bool Fail(string reason, out string error)
    {
        error = reason;
        return false;
    }
}

/// <summary>The documents' records, as <see cref="DocumentReader"/> reads them (its options decide case and depth).</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(Data))]
[JsonSerializable(typeof(Config))]
[JsonSerializable(typeof(LevelData))]
[JsonSerializable(typeof(global::Config), TypeInfoPropertyName = "GoldConfig")]
[JsonSerializable(typeof(global::LevelData), TypeInfoPropertyName = "GoldLevelData")]
[JsonSerializable(typeof(global::GoldAesCipherData))]
[JsonSerializable(typeof(LevelData[]))]
[JsonSerializable(typeof(global::LevelData[]), TypeInfoPropertyName = "GoldLevelDataArray")]
internal sealed partial class DocumentJson : JsonSerializerContext;
