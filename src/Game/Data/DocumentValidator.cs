using Core.Utility;

namespace Core;

/// <summary>
/// Checks a pair of documents the way a level designer needs before shipping them: both parse, every map lists stages
/// that have a level entry, every -9999 speed has a common value at its index, no stage id is listed twice, and every
/// encrypted amount is present and decrypts (with this build's key) to a decimal integer.
/// </summary>
public static class DocumentValidator
{
    public const string MAP_FILE = "mapdata.json";
    public const string LEVEL_FILE = "leveldata.json";

    private static readonly string[] AmountFields = ["sta", "gsk", "gsl", "gslv", "gcn", "ch1"];

    /// <summary>Validates <c>mapdata.json</c> and <c>leveldata.json</c> in <paramref name="folder"/>; each problem names its place.</summary>
    public static List<string> ValidateFolder(string folder)
    {
        var problems = new List<string>();
        string? mapText = ReadFile(folder, MAP_FILE, problems);
        string? levelText = ReadFile(folder, LEVEL_FILE, problems);
        if (mapText == null || levelText == null) return problems;
        problems.AddRange(Validate(mapText, levelText));
        return problems;
    }

    /// <summary>Validates the two document texts; an empty list means they are fit to ship.</summary>
    public static List<string> Validate(string mapText, string levelText)
    {
        var problems = new List<string>();
        var ids = ValidateLevels(levelText, problems);
        ValidateMaps(mapText, ids, problems);
        ValidateAmounts(levelText, problems);
        return problems;
    }

    private static HashSet<int>? ValidateLevels(string text, List<string> problems)
    {
        if (!DocumentReader.TryDeserialize(text, out Config? config, out var error))
        {
            problems.Add($"{LEVEL_FILE}: does not parse: {error}");
            return null;
        }
        if (config!.common == null) problems.Add($"{LEVEL_FILE}: common: missing");
        if (config.levels == null)
        {
            problems.Add($"{LEVEL_FILE}: levels: missing");
            return null;
        }

        int commonCount = config.common?.obstacleSpeed?.Length ?? 0;
        var ids = new HashSet<int>();
        for (int i = 0; i < config.levels.Length; i++)
        {
            var l = config.levels[i];
            var place = $"{LEVEL_FILE}: levels[{i}]";
            if (l == null) { problems.Add($"{place}: null"); continue; }
            if (!ids.Add(l.id)) problems.Add($"{place}: id {l.id} appears again; only the first entry is used");
            if (l.obstaclesSpeed == null) { problems.Add($"{place} (id {l.id}): obstaclesSpeed: missing"); continue; }
            for (int j = 0; j < l.obstaclesSpeed.Length; j++)
                if (l.obstaclesSpeed[j] == LevelData.COMMON_VALUE && j >= commonCount)
                    problems.Add($"{place} (id {l.id}): obstaclesSpeed[{j}]: -9999 but common.obstacleSpeed has no value at {j}");
            CheckCommonNeeded(l.leftHeight, "leftHeight", place, l.id, config.common, problems);
            CheckCommonNeeded(l.rightHeight, "rightHeight", place, l.id, config.common, problems);
            CheckCommonNeeded(l.playerSpeed, "playerSpeed", place, l.id, config.common, problems);
        }
        return ids;
    }

    private static void CheckCommonNeeded(float value, string name, string place, int id, CommonData? common, List<string> problems)
    {
        if (value == LevelData.COMMON_VALUE && common == null)
            problems.Add($"{place} (id {id}): {name}: -9999 but there is no common object");
    }

    private static void ValidateMaps(string text, HashSet<int>? ids, List<string> problems)
    {
        if (!DocumentReader.TryReadMapDocument(text, out var data, out var error))
        {
            problems.Add($"{MAP_FILE}: does not parse: {error}");
            return;
        }
        for (int i = 0; i < data.map.Length; i++)
        {
            var m = data.map[i];
            var place = $"{MAP_FILE}: map[{i}] (\"{m.name}\")";
            if (m.levels.Length == 0) problems.Add($"{place}: levels: lists no stages");
            if (ids == null) continue;
            for (int j = 0; j < m.levels.Length; j++)
                if (!ids.Contains(m.levels[j]))
                    problems.Add($"{place}: levels[{j}]: stage {m.levels[j]} has no entry in {LEVEL_FILE}");
        }
    }

    private static void ValidateAmounts(string text, List<string> problems)
    {
        if (!DocumentReader.TryDeserialize(text, out global::Config? config, out _) || config!.common == null) return;
        var c = config.common;
        string?[] values = [c.sta, c.gsk, c.gsl, c.gslv, c.gcn, c.ch1];
        for (int i = 0; i < AmountFields.Length; i++)
        {
            var place = $"{LEVEL_FILE}: common.{AmountFields[i]}";
            if (values[i] == null) { problems.Add($"{place}: missing (the game would use its default)"); continue; }
            // A sentinel that no decryption can produce tells a failed decryption from a decrypted text.
            const string failed = "\0";
            var plain = AESCipher.Decrypt(values[i], failed);
            if (plain == failed) problems.Add($"{place}: does not decrypt with this build's key");
            else if (!int.TryParse(plain, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out _))
                problems.Add($"{place}: decrypts to \"{plain}\", which is not a decimal integer");
        }
    }

    private static string? ReadFile(string folder, string name, List<string> problems)
    {
        var path = Path.Combine(folder, name);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { problems.Add($"{name}: not found in {folder}"); return null; }
            if (info.Length > DocumentReader.MAX_DOCUMENT_BYTES) { problems.Add($"{name}: larger than {DocumentReader.MAX_DOCUMENT_BYTES} bytes"); return null; }
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add($"{name}: cannot be read: {e.Message}");
            return null;
        }
    }
}
