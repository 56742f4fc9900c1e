using System.Text;
using System.Text.Json;

namespace Core;

/// <summary>
/// Reads the downloaded documents into their records. A text that is empty, not JSON, of the wrong shape or member
/// types, nested deeper than the reader allows, larger than <see cref="MAX_DOCUMENT_BYTES"/>, or missing what the
/// game cannot do without is a broken document: the reader returns false with the reason and never throws.
/// </summary>
/// <remarks>Member names match record fields without regard to case, unknown members are ignored and missing ones
/// keep their defaults.</remarks>
public static class DocumentReader
{
    /// <summary>The largest document accepted, in UTF-8 bytes (the download cap uses the same figure).</summary>
    public const int MAX_DOCUMENT_BYTES = 4 * 1024 * 1024;

    internal static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        IncludeFields = true,
        MaxDepth = 64,
    };

    /// <summary>Reads the map document. It must hold a non-empty <c>map</c> array of maps that each list their stages.</summary>
    public static bool TryReadMapDocument(string? text, out Data data, out string error)
    {
        data = null!;
        if (!TryDeserialize(text, out Data? d, out error)) return false;
        if (d!.map == null || d.map.Length == 0) return Fail("the document has no 'map' array, or it is empty", out error);
        for (int i = 0; i < d.map.Length; i++)
        {
            if (d.map[i] == null) return Fail($"map[{i}] is null", out error);
            if (d.map[i].levels == null) return Fail($"map[{i}] has no 'levels' array", out error);
            // A title written as null is an absent one, as a left-out title is: the map shows none.
            d.map[i].name ??= "";
            if (!float.IsFinite(d.map[i].backgroundHeight)) return Fail($"map[{i}] has a 'backgroundHeight' out of range", out error);
        }
        data = d;
        return true;
    }

    /// <summary>
    /// Reads the level document for the stage values. It must hold a <c>levels</c> array of entries that each carry an
    /// <c>obstaclesSpeed</c> array, and a <c>common</c> object with a value for every -9999 speed index.
    /// </summary>
    public static bool TryReadLevelDocument(string? text, out Config config, out string error)
    {
        config = null!;
        if (!TryDeserialize(text, out Config? c, out error)) return false;
        if (c!.levels == null) return Fail("the document has no 'levels' array", out error);
        if (c.common == null) return Fail("the document has no 'common' object", out error);
        if (!AllFinite(c.common.leftHeight, c.common.rightHeight, c.common.playerSpeed) || !AllFinite(c.common.obstacleSpeed ?? []))
            return Fail("'common' holds a number out of range", out error);
        int commonCount = c.common.obstacleSpeed?.Length ?? 0;
        for (int i = 0; i < c.levels.Length; i++)
        {
            var l = c.levels[i];
            if (l == null) return Fail($"levels[{i}] is null", out error);
            if (l.obstaclesSpeed == null) return Fail($"levels[{i}] (id {l.id}) has no 'obstaclesSpeed' array", out error);
            if (!AllFinite(l.leftHeight, l.rightHeight, l.playerSpeed) || !AllFinite(l.obstaclesSpeed))
                return Fail($"levels[{i}] (id {l.id}) holds a number out of range", out error);
            for (int j = 0; j < l.obstaclesSpeed.Length; j++)
                if (l.obstaclesSpeed[j] == LevelData.COMMON_VALUE && j >= commonCount)
                    return Fail($"levels[{i}] (id {l.id}) obstaclesSpeed[{j}] is -9999 but common 'obstacleSpeed' has no value at {j}", out error);
        }
        config = c;
        return true;
    }

    /// <summary>Parses <paramref name="text"/> as a <typeparamref name="T"/>; false for a broken document.</summary>
    public static bool TryDeserialize<T>(string? text, out T? value, out string error) where T : class
    {
        value = null;
        if (string.IsNullOrWhiteSpace(text)) return Fail("the document is empty", out error);
        if (text.Length > MAX_DOCUMENT_BYTES || Encoding.UTF8.GetByteCount(text) > MAX_DOCUMENT_BYTES)
            return Fail($"the document is larger than {MAX_DOCUMENT_BYTES} bytes", out error);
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

    // The reader turns a number too large for a float into infinity; no stage value can use one.
    private static bool AllFinite(params float[] values) => Array.TrueForAll(values, float.IsFinite);

    private static bool Fail(string reason, out string error)
    {
        error = reason;
        return false;
    }
}
