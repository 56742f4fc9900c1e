/*
 * Moves the preferences between memory and their JSON file. On opening, the constructor calls
 * Load, which reads the whole file and lets Parse fill _values; content that does not parse goes
 * to SetAside. On saving, SaveLocked hands the bytes from Serialize to WriteAtomically while it
 * holds _gate. Load takes no lock because it runs only inside the constructor. Serialize and
 * TryReadValue must agree on how each kind is written, or values are dropped at the next start.
 */
using System.Globalization;
using System.Text.Json;

namespace Engine.Services;

public sealed partial class Preferences
{
    // File shape: { "version": 1, "int": { key: n }, "float": { key: n | "NaN" | "Infinity" | "-Infinity" },
    // "text": { key: "..." } }. The sections keep each value's kind across launches.
    private const int FormatVersion = 1;
    /// <summary>
    /// Shared by WriteAtomically, which names its temporary files with it, and
    /// DeleteStaleTemporaries, which finds them by it.
    /// </summary>
    private const string TempMarker = ".tmp-";

    /// <summary>
    /// Fills _values without setting _dirty, so a Save straight after opening writes nothing.
    /// </summary>
    private void Load()
    {
        // Comes before the existence check so that a first save cut short, which leaves a
        // temporary file but no store, is cleaned up too.
        DeleteStaleTemporaries();
        if (!File.Exists(FilePath)) return;

        byte[] bytes;
        try { bytes = ReadRegularFile(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable is not damaged: leave the file alone so a later start can still read it.
            _log.Error($"[Preferences] Could not read {FilePath}: {e.Message}. Starting with an empty store.");
            return;
        }

        try
        {
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            // Parse stores values as it goes: if "int" was read and "float" then turns out not to
            // be an object, the integers are already in _values and must go.
            _values.Clear();
            SetAside(e.Message);
        }
    }

    // A pipe in the file's place would block the start until some writer came.
    private static byte[] ReadRegularFile(string path)
    {
        using var stream = RegularFile.OpenRead(path) ?? throw new IOException("it is not a regular file");
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        return buffer.ToArray();
    }

    private void Parse(byte[] bytes)
    {
        // A valid file nests two levels deep, the root and its sections; nesting beyond 8 throws
        // JsonException, and the file counts as damaged.
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the file is not a JSON object");

        foreach (var section in root.EnumerateObject())
        {
            switch (section.Name)
            {
                case "version": break;
                case "int": ReadSection(section.Value, ValueKind.Int); break;
                case "float": ReadSection(section.Value, ValueKind.Float); break;
                case "text": ReadSection(section.Value, ValueKind.Text); break;
                // An unknown section is not kept in memory, so the next save that writes leaves it
                // out of the file.
                default: _log.Warning($"[Preferences] Ignoring unknown section '{section.Name}' in {FilePath}."); break;
            }
        }
    }

    private void ReadSection(JsonElement section, ValueKind kind)
    {
        if (section.ValueKind != JsonValueKind.Object) throw new FormatException($"section '{kind}' is not an object");
        foreach (var p in section.EnumerateObject())
        {
            // A bad value costs only its own key. All sections share one dictionary, so a key
            // found in two sections keeps the value read last, with that kind.
            if (TryReadValue(p.Value, kind, out var entry)) _values[p.Name] = entry;
            else _log.Warning($"[Preferences] Dropping '{p.Name}' from {FilePath}: its value is not a valid {kind}.");
        }
    }

    private static bool TryReadValue(JsonElement v, ValueKind kind, out Entry entry)
    {
        entry = default;
        switch (kind)
        {
            // A number such as 1.5 or 3000000000 fails TryGetInt32, falls through to the default
            // case and is dropped.
            case ValueKind.Int when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i):
                entry = new Entry(kind, i, 0f, null);
                return true;
            // TryGetSingle can succeed with infinity for a number too large for a float, such as
            // 1e39; the IsFinite test rejects it.
            case ValueKind.Float when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f):
                entry = new Entry(kind, 0, f, null);
                return true;
            case ValueKind.Float when v.ValueKind == JsonValueKind.String
                                      && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float g):
                entry = new Entry(kind, 0, g, null);
                return true;
            case ValueKind.Text when v.ValueKind == JsonValueKind.String:
                entry = new Entry(kind, 0, 0f, v.GetString());
                return true;
            default:
                return false;
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        // The writer's own block ends before ToArray, because disposing it flushes the last
        // buffered JSON into the memory stream.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            foreach (var kind in new[] { ValueKind.Int, ValueKind.Float, ValueKind.Text })
            {
                w.WriteStartObject(kind switch { ValueKind.Int => "int", ValueKind.Float => "float", _ => "text" });
                // Ordinal order makes the output depend on the content alone, not on the order in
                // which keys were set.
                foreach (var (key, e) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
                {
                    if (e.Kind != kind) continue;
                    switch (kind)
                    {
                        case ValueKind.Int: w.WriteNumber(key, e.Int); break;
                        // WriteNumber throws on NaN and the infinities, as JSON has no numbers for
                        // them; they go out as text, which TryReadValue parses back.
                        case ValueKind.Float when float.IsFinite(e.Float): w.WriteNumber(key, e.Float); break;
                        case ValueKind.Float: w.WriteString(key, FloatText(e.Float)); break;
                        default: w.WriteString(key, e.Text); break;
                    }
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void WriteAtomically(byte[] content)
    {
        var folder = Path.GetDirectoryName(FilePath)!;
        Directory.CreateDirectory(folder);
        // Staying in the store's folder keeps the later move a plain rename within one file
        // system.
        var temp = FilePath + TempMarker + Guid.NewGuid().ToString("N");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(content);
                // Must precede the move: otherwise the new name could reach the disk before the
                // content does.
                fs.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(temp);
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // TryDelete swallows its own failures, so the rethrow gives SaveLocked the original
            // error and _dirty stays set.
            TryDelete(temp);
            throw;
        }
        // The rename lives in the folder's entries: until they reach the disk, a power cut may bring back the old file.
        FlushFolder(folder);
    }

    private void SetAside(string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = $"{FilePath}.damaged-{stamp}";
        // The stamp counts whole seconds, so a second damaged file within the same second gets
        // "-1", the next "-2".
        for (int n = 1; File.Exists(target); n++) target = $"{FilePath}.damaged-{stamp}-{n}";
        try
        {
            File.Move(FilePath, target);
            _log.Error($"[Preferences] {FilePath} is damaged ({reason}); it was set aside as {Path.GetFileName(target)} and the store starts empty.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"[Preferences] {FilePath} is damaged ({reason}) and could not be set aside ({e.Message}); the store starts empty.");
        }
    }

    // A crash between writing and renaming leaves a temporary file behind; it never holds the only copy of anything.
    private void DeleteStaleTemporaries()
    {
        var folder = Path.GetDirectoryName(FilePath)!;
        if (!Directory.Exists(folder)) return;
        try
        {
            foreach (var f in Directory.EnumerateFiles(folder, Path.GetFileName(FilePath) + TempMarker + "*"))
                TryDelete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Swallows failures so that one locked file does not end the clean-up loop.
    /// </summary>
    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
