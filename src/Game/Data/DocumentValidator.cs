using Core.Utility;

namespace Core;

/// <summary>
/// Checks a pair of documents the way a level designer needs before shipping them. The documents are read exactly as
/// the game reads them (its download routine on their file location, then <see cref="DocumentReader"/> as the map
/// manager and as the wallet), so every reason the game would refuse them is a problem here. On top of that: every
/// map lists stages that have a level entry, no stage id is listed twice, and every encrypted amount is present and
/// decrypts (with this build's key) to a decimal integer.
/// </summary>
public static class DocumentValidator
{
    public const string MapFile = "mapdata.json";
    public const string LevelFile = "leveldata.json";

    private static readonly string[] AmountFields = ["sta", "gsk", "gsl", "gslv", "gcn", "ch1"];

    /// <summary>Validates <c>mapdata.json</c> and <c>leveldata.json</c> in <paramref name="folder"/>; each problem names its place.</summary>
    public static List<string> ValidateFolder(string folder)
    {
        var problems = new List<string>();
        string? mapText = ReadAsTheGameDoes(folder, MapFile, problems);
        string? levelText = ReadAsTheGameDoes(folder, LevelFile, problems);
        if (mapText == null || levelText == null) return problems;
        problems.AddRange(Validate(mapText, levelText));
        return problems;
    }

    /// <summary>Validates the two document texts as the game received them; an empty list means they are fit to ship.</summary>
    public static List<string> Validate(string mapText, string levelText)
    {
        var problems = new List<string>();
        var levels = DocumentReader.ReadLevelDocument(levelText, out var levelProblems);
        problems.AddRange(levelProblems.Select(p => $"{LevelFile}: {p}"));
        var gold = DocumentReader.ReadGoldDocument(levelText, out var goldProblems);
        problems.AddRange(goldProblems.Except(levelProblems).Select(p => $"{LevelFile}: for the wallet: {p}"));
        var ids = levels?.levels == null ? null : CheckStageIds(levels.levels, problems);

        var maps = DocumentReader.ReadMapDocument(mapText, out var mapProblems);
        problems.AddRange(mapProblems.Select(p => $"{MapFile}: {p}"));
        if (maps?.map != null) CheckMaps(maps.map, ids, problems);

        if (gold?.common != null) CheckAmounts(gold.common, problems);
        return problems;
    }

    private static HashSet<int> CheckStageIds(LevelData[] levels, List<string> problems)
    {
        var ids = new HashSet<int>();
        for (int i = 0; i < levels.Length; i++)
            if (levels[i] is { } l && !ids.Add(l.id))
                problems.Add($"{LevelFile}: levels[{i}]: id {l.id} appears again; only the first entry is used");
        return ids;
    }

    private static void CheckMaps(MapData[] maps, HashSet<int>? ids, List<string> problems)
    {
        for (int i = 0; i < maps.Length; i++)
        {
            var m = maps[i];
            if (m?.levels == null) continue;
            var place = $"{MapFile}: map[{i}] (\"{m.name}\")";
            if (m.levels.Length == 0) problems.Add($"{place}: levels: lists no stages");
            if (ids == null) continue;
            for (int j = 0; j < m.levels.Length; j++)
                if (!ids.Contains(m.levels[j]))
                    problems.Add($"{place}: levels[{j}]: stage {m.levels[j]} has no entry in {LevelFile}");
        }
    }

    private static void CheckAmounts(GoldAesCipherData c, List<string> problems)
    {
        string?[] values = [c.sta, c.gsk, c.gsl, c.gslv, c.gcn, c.ch1];
        for (int i = 0; i < AmountFields.Length; i++)
        {
            var place = $"{LevelFile}: common.{AmountFields[i]}";
            if (values[i] == null) { problems.Add($"{place}: missing (the game would use its default)"); continue; }
            // A sentinel that no decryption can produce tells a failed decryption from a decrypted text.
            const string failed = "\0";
            var plain = AESCipher.Decrypt(values[i], failed);
            if (plain == failed) problems.Add($"{place}: does not decrypt with this build's key");
            else if (!int.TryParse(plain, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out _))
                problems.Add($"{place}: decrypts to \"{plain}\", which is not a decimal integer");
        }
    }

    /// <summary>The text the game's download routine hands its reader for the file, or null with the problem.</summary>
    private static string? ReadAsTheGameDoes(string folder, string name, List<string> problems)
    {
        var path = Path.GetFullPath(Path.Combine(folder, name));
        var info = new FileInfo(path);
        if (!info.Exists) { problems.Add($"{name}: not found in {folder}"); return null; }
        // The download would hand the reader an empty text; say why instead.
        if (info.Length > DocumentReader.MaxDocumentBytes) { problems.Add($"{name}: larger than {DocumentReader.MaxDocumentBytes} bytes"); return null; }

        (bool Success, string Payload)? report = null;
        using (var routine = Networking.OnDownloadTextFile(new Uri(path).AbsoluteUri, (ok, text) => report = (ok, text)))
            while (routine.MoveNext()) Thread.Sleep(1);
        if (report is not { Success: true } r)
        {
            problems.Add($"{name}: cannot be read: {report?.Payload}");
            return null;
        }
        return r.Payload;
    }
}
