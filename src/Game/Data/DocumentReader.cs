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
            if (m.name.Length > DocumentLimits.MaxNameLength)
                problems.Add($"map[{i}]: name: {m.name.Length} characters, longer than {DocumentLimits.MaxNameLength}");
            CheckRange(m.backgroundHeight, DocumentLimits.MaxHeight, $"map[{i}]: backgroundHeight", problems);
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
            // The common values are used as they stand (a -9999 among them selects nothing), so they take the range too.
            CheckRange(c.common.leftHeight, DocumentLimits.MaxHeight, "common.leftHeight", problems);
            CheckRange(c.common.rightHeight, DocumentLimits.MaxHeight, "common.rightHeight", problems);
            CheckRange(c.common.playerSpeed, DocumentLimits.MaxSpeed, "common.playerSpeed", problems);
            CheckRange(c.common.obstacleSpeed, DocumentLimits.MaxSpeed, "common.obstacleSpeed", problems);
        }
        int commonCount = c.common?.obstacleSpeed?.Length ?? 0;
        for (int i = 0; i < (c.levels?.Length ?? 0); i++)
        {
            var l = c.levels![i];
            if (l == null) { problems.Add($"levels[{i}]: null"); continue; }
            var place = $"levels[{i}] (id {l.id})";
            CheckRange(l.leftHeight, DocumentLimits.MaxHeight, $"{place}: leftHeight", problems, selectsCommon: true);
            CheckRange(l.rightHeight, DocumentLimits.MaxHeight, $"{place}: rightHeight", problems, selectsCommon: true);
            CheckRange(l.playerSpeed, DocumentLimits.MaxSpeed, $"{place}: playerSpeed", problems, selectsCommon: true);
            if (l.obstaclesSpeed == null) { problems.Add($"{place}: obstaclesSpeed: missing"); continue; }
            CheckRange(l.obstaclesSpeed, DocumentLimits.MaxSpeed, $"{place}: obstaclesSpeed", problems, selectsCommon: true);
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
        else CheckAmounts(c.common, problems);
        return c;
    }

    /// <summary>An amount that is absent or does not decrypt falls back to its default, and one that is no decimal
    /// integer fails where it is used; one that decrypts to a number outside its range is refused here, before it can
    /// reach the balance.</summary>
    private static void CheckAmounts(global::GoldAesCipherData common, List<string> problems)
    {
        (string Field, string? Text, ETransaction Transaction)[] amounts =
        [
            ("sta", common.sta, ETransaction.GAME_START), ("gsk", common.gsk, ETransaction.GAME_SKIP),
            ("gsl", common.gsl, ETransaction.GAME_DELAY), ("gslv", common.gslv, ETransaction.GAME_DELAY_VAL),
            ("gcn", common.gcn, ETransaction.GAME_CONTINUE), ("ch1", common.ch1, ETransaction.SHOP),
        ];
        foreach (var (field, text, transaction) in amounts)
        {
            if (text == null) continue;
            var plain = Core.Utility.AESCipher.Decrypt(text, "");
            if (long.TryParse(plain, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out long amount)
                && DocumentLimits.AmountProblem(transaction, amount) is { } problem)
                problems.Add($"common.{field}: {problem}");
        }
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
    /// Why a text decoded from the body as UTF-8 cannot be a UTF-8 document, naming what it is; null when nothing says
    /// so. No JSON text holds a NUL character. A UTF-16 or UTF-32 body decoded as UTF-8 has them in a strict rhythm (the
    /// zero bytes of its ASCII characters: one of every two or three of every four), and its byte-order mark turns into
    /// replacement characters; NULs without that rhythm are binary data.
    /// </summary>
    private static string? NotUtf8(string text)
    {
        if (!text.Contains('\0')) return null;
        var head = text.AsSpan(0, Math.Min(text.Length, 256));
        string? width = Columns(head, 4) ? "UTF-32" : Columns(head, 2) ? "UTF-16" : null;
        if (width == null) return "the document is binary data, not text (it holds NUL bytes)";
        bool mark = text.StartsWith("\uFFFD\uFFFD", StringComparison.Ordinal) || text.StartsWith("\0\0\uFFFD\uFFFD", StringComparison.Ordinal);
        return $"the document is {width}{(mark ? " (it starts with a byte-order mark)" : "")}, but documents must be UTF-8";
    }

    /// <summary>Whether the characters, dealt into <paramref name="width"/> columns, fill exactly one column with text
    /// and the others with NULs, as the code units of ASCII text in a wider encoding do (a stray character allowed).</summary>
    private static bool Columns(ReadOnlySpan<char> head, int width)
    {
        if (head.Length < width * 2) return false;
        int textColumns = 0;
        for (int column = 0; column < width; column++)
        {
            int count = 0, nuls = 0;
            for (int i = column; i < head.Length; i += width) { count++; if (head[i] == '\0') nuls++; }
            if (nuls * 4 >= count * 3) continue;
            if (nuls * 4 > count) return false;
            textColumns++;
        }
        return textColumns == 1;
    }

    // In a stage entry -9999 selects the common value, which has its own check (selectsCommon).
    private static void CheckRange(float value, float limit, string place, List<string> problems, bool selectsCommon = false)
    {
        if (selectsCommon && value == LevelData.COMMON_VALUE) return;
        if (DocumentLimits.RangeProblem(value, limit) is { } problem) problems.Add($"{place}: {problem}");
    }

    private static void CheckRange(float[]? values, float limit, string place, List<string> problems, bool selectsCommon = false)
    {
        if (values == null) return;
        for (int i = 0; i < values.Length; i++)
        {
            if (selectsCommon && values[i] == LevelData.COMMON_VALUE) continue;
            if (DocumentLimits.RangeProblem(values[i], limit) is { } problem) { problems.Add($"{place}[{i}]: {problem}"); return; }
        }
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
