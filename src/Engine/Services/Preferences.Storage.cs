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

    /// <summary>The largest file the store reads. The game keeps a few dozen short values; anything near this size is
    /// not a store the game wrote, and reading it whole would hold up the start.</summary>
    internal const int MaxFileBytes = 1024 * 1024;

    private void Load()
    {
        DeleteStaleTemporaries();
        if (Directory.Exists(FilePath))
        {
            // Nothing can be read from a folder and no save can replace it: every change of this session is lost.
            _log.Warning($"[Preferences] {FilePath} is a folder, not a file: the store starts empty and cannot be saved until it is removed.");
            return;
        }
        if (!File.Exists(FilePath)) return;

        byte[] bytes;
        try { bytes = ReadRegularFile(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable is not damaged: leave the file alone so a later start can still read it.
            _log.Error($"[Preferences] Could not read {FilePath}: {e.Message}. Starting with an empty store.");
            return;
        }
        if (bytes.Length > MaxFileBytes)
        {
            SetAside($"it is larger than {MaxFileBytes} bytes");
            return;
        }

        try
        {
            Parse(StripByteOrderMark(bytes));
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            _values.Clear();
            SetAside(e.Message);
        }
    }

    // A pipe in the file's place would block the start until some writer came. One byte past the cap is enough to
    // know the file is too large.
    private static byte[] ReadRegularFile(string path)
    {
        using var stream = RegularFile.OpenRead(path) ?? throw new IOException("it is not a regular file");
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while (buffer.Length <= MaxFileBytes && (read = stream.Read(chunk, 0, chunk.Length)) > 0) buffer.Write(chunk, 0, read);
        return buffer.ToArray();
    }

    // An editor may save the file with a UTF-8 byte-order mark, which the JSON parser refuses.
    private static ReadOnlyMemory<byte> StripByteOrderMark(byte[] bytes) =>
        bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsMemory(3) : bytes;

    private void Parse(ReadOnlyMemory<byte> bytes)
    {
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the file is not a JSON object");

        if (root.TryGetProperty("version", out var version)) CheckVersion(version);
        // One unreadable section or value costs only itself: the rest of the player's state is kept.
        foreach (var section in root.EnumerateObject())
        {
            switch (section.Name)
            {
                case "version": break;
                case "int": ReadSection(section.Value, ValueKind.Int); break;
                case "float": ReadSection(section.Value, ValueKind.Float); break;
                case "text": ReadSection(section.Value, ValueKind.Text); break;
                default: _log.Warning($"[Preferences] Ignoring unknown section '{section.Name}' in {FilePath}."); break;
            }
        }
    }

    /// <summary>A file written by a newer build may hold what this build cannot read, and the next save would write
    /// over it: a copy of it is kept beside the store, and the sections this build knows are read as usual.</summary>
    private void CheckVersion(JsonElement version)
    {
        if (version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out int v) || v < 1)
        {
            _log.Warning($"[Preferences] {FilePath} has no valid \"version\" ({version.GetRawText()}); it is read as version {FormatVersion}.");
            return;
        }
        if (v <= FormatVersion) return;
        var copy = FreeName($"{FilePath}.version-{v}-{Stamp()}");
        try
        {
            File.Copy(FilePath, copy);
            _log.Warning($"[Preferences] {FilePath} was written by a newer version of the game (file version {v}, this one reads {FormatVersion}); a copy is kept as {Path.GetFileName(copy)} and what this version knows is read from it.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"[Preferences] {FilePath} was written by a newer version of the game (file version {v}, this one reads {FormatVersion}) and no copy of it could be kept ({e.Message}); what this version knows is read from it.");
        }
    }

    private void ReadSection(JsonElement section, ValueKind kind)
    {
        if (section.ValueKind != JsonValueKind.Object)
        {
            _log.Warning($"[Preferences] Dropping section '{SectionName(kind)}' of {FilePath}: it is not an object.");
            return;
        }
        foreach (var p in section.EnumerateObject())
        {
            if (TryReadValue(p.Value, kind, out var entry)) _values[p.Name] = entry;
            else _log.Warning($"[Preferences] Dropping '{p.Name}' from {FilePath}: its value is not a valid {kind}.");
        }
    }

    private static string SectionName(ValueKind kind) => kind switch { ValueKind.Int => "int", ValueKind.Float => "float", _ => "text" };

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
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            foreach (var kind in new[] { ValueKind.Int, ValueKind.Float, ValueKind.Text })
            {
                w.WriteStartObject(SectionName(kind));
                foreach (var (key, e) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
                {
                    if (e.Kind != kind) continue;
                    switch (kind)
                    {
                        case ValueKind.Int: w.WriteNumber(key, e.Int); break;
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
        var target = FreeName($"{FilePath}.damaged-{Stamp()}");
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

    private static string Stamp() => DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);

    private static string FreeName(string name)
    {
        var target = name;
        for (int n = 1; File.Exists(target); n++) target = $"{name}-{n}";
        return target;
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
