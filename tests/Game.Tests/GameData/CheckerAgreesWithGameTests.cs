/*
 * Feeds pairs of map and level documents, as raw bytes, both to the data tool's validator and to
 * the game's own loading code, and compares each verdict with the expected one. A row of the data
 * set is written to the scene's folder, the validator reads that folder, and then the game side
 * downloads the same files by file location, parses them and lets a wallet load the level
 * document. Most rows are the shipped documents with one edit, so a refusal can be traced to that
 * edit. For refused rows the validator's message must also name the fault.
 */
using System.Text;
using System.Text.RegularExpressions;
using Core;
using Core.Utility;
using Engine;
using Xunit;

namespace Game.Tests.GameData;

/// <summary>The data tool's check and the game read the same bytes and must give the same verdict.</summary>
public sealed class CheckerAgreesWithGameTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of this class per data row, so the folder, the
    /// recorded boxes and the loading calls start empty for each pair of documents.
    /// </summary>
    private readonly DataTestScene _scene = new();

    public void Dispose()
    {
        // The host is disposed before its folder is deleted, so nothing in the scene still uses
        // the files.
        _scene.Dispose();
        _scene.DeleteFolder();
    }

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// GetBytes leaves the byte-order mark out, so it is put in front by hand: EF BB BF for UTF-8,
    /// FF FE for little-endian UTF-16.
    /// </summary>
    private static byte[] WithBom(Encoding encoding, string text) => [.. encoding.GetPreamble(), .. encoding.GetBytes(text)];

    /// <summary>
    /// Every call edits a fresh copy of the shipped text, so edits do not add up across rows. A
    /// pattern that matches nothing returns the text unchanged; a row that expects a refusal then
    /// fails, because the game plays the shipped document.
    /// </summary>
    private static string LevelText(Func<string, string> edit) => edit(BundledDocuments.LevelText);

    /// <summary>What, the map document's bytes, the level document's bytes, whether the game plays them, and a text
    /// the check's message must contain.</summary>
    public static TheoryData<string, byte[], byte[], bool, string> Documents => new()
    {
        { "as shipped", Utf8(BundledDocuments.MapText), Utf8(BundledDocuments.LevelText), true, "" },
        { "UTF-8 with a byte-order mark", WithBom(Encoding.UTF8, BundledDocuments.MapText), WithBom(Encoding.UTF8, BundledDocuments.LevelText), true, "" },
        { "an amount that is a number, not a text", Utf8(BundledDocuments.MapText),
            Utf8(LevelText(t => Regex.Replace(t, "\"gcn\": *\"[^\"]*\"", "\"gcn\": 12"))), false, "$.common.gcn" },
        { "a stage force beyond the float range", Utf8(BundledDocuments.MapText),
            Utf8(LevelText(t => new Regex("\"playerSpeed\": *4.0").Replace(t, "\"playerSpeed\": 1e39", 1))), false,
            "levels[3] (id 4): playerSpeed: a number beyond the float range" },
        { "a level document in UTF-16 with a byte-order mark", Utf8(BundledDocuments.MapText),
            WithBom(Encoding.Unicode, BundledDocuments.LevelText), false, "leveldata.json: does not parse: the document is UTF-16 (it starts with a byte-order mark)" },
        { "a map document in big-endian UTF-16 with a byte-order mark", WithBom(Encoding.BigEndianUnicode, BundledDocuments.MapText),
            Utf8(BundledDocuments.LevelText), false, "mapdata.json: does not parse: the document is UTF-16" },
        { "a level document in UTF-32", Utf8(BundledDocuments.MapText), WithBom(Encoding.UTF32, BundledDocuments.LevelText), false, "UTF-32" },
        { "random binary bytes", RandomBytes(4096), Utf8(BundledDocuments.LevelText), false,
            "mapdata.json: does not parse: the document is binary data, not text (it holds NUL bytes)" },
        // Numbers a float or an integer holds, far beyond what the game can use.
        { "a stage force of 3e38", Utf8(BundledDocuments.MapText),
            Utf8(LevelText(t => new Regex("\"playerSpeed\": *4.0").Replace(t, "\"playerSpeed\": 3e38", 1))), false,
            "levels[3] (id 4): playerSpeed: 3E+38 is outside -100 … 100" },
        { "an end block raised by 3e38", Utf8(BundledDocuments.MapText),
            Utf8(LevelText(t => new Regex("\"rightHeight\": *1.5").Replace(t, "\"rightHeight\": 3e38", 1))), false,
            "(id 6): rightHeight: 3E+38 is outside -100 … 100" },
        { "an obstacle speed of -3e38", Utf8(BundledDocuments.MapText),
            Utf8(LevelText(t => new Regex("2.4, 2.4").Replace(t, "2.4, -3e38", 1))), false,
            "levels[0] (id 1): obstaclesSpeed[1]: -3E+38 is outside -100 … 100" },
        { "a common speed of 3e38", Utf8(BundledDocuments.MapText),
            Utf8(LevelText(t => Regex.Replace(t, "\"obstacleSpeed\": *\\[\\s*1.2", "\"obstacleSpeed\": [3e38"))), false,
            "common.obstacleSpeed[0]: 3E+38 is outside -100 … 100" },
        { "a background at 3e38", Utf8(new Regex("\"backgroundHeight\": *0.0").Replace(BundledDocuments.MapText, "\"backgroundHeight\": 3e38", 1)),
            Utf8(BundledDocuments.LevelText), false, "map[0]: backgroundHeight: 3E+38 is outside -100 … 100" },
        { "a reward of 2147483647", Utf8(BundledDocuments.MapText),
            Utf8(LevelText(t => Regex.Replace(t, "\"ch1\": *\"[^\"]*\"", $"\"ch1\": \"{AESCipher.Encrypt("2147483647")}\""))), false,
            "common.ch1: 2147483647 is outside the range of a reward (0 … 1000000)" },
        { "a skip price of -2147483648", Utf8(BundledDocuments.MapText),
            Utf8(LevelText(t => Regex.Replace(t, "\"gsk\": *\"[^\"]*\"", $"\"gsk\": \"{AESCipher.Encrypt("-2147483648")}\""))), false,
            "common.gsk: -2147483648 is outside the range of a price (1 … 1000000)" },
        { "a title of 3 MB", Utf8(BundledDocuments.MapText.Replace("Spinning Bars", new string('W', 3_000_000))),
            Utf8(BundledDocuments.LevelText), false, "map[0]: name: 3000000 characters, longer than 64" },
        { "a title of 64 characters", Utf8(BundledDocuments.MapText.Replace("Spinning Bars", new string('W', 64))),
            Utf8(BundledDocuments.LevelText), true, "" },
    };

    /// <summary>
    /// The fixed seed gives the same bytes on each run. The row that uses them expects a message
    /// about NUL bytes, and 4096 random bytes hold about 4096 / 256 = 16 of them.
    /// </summary>
    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        new Random(27).NextBytes(bytes);
        return bytes;
    }

    [Theory]
    [MemberData(nameof(Documents))]
    public async Task The_check_passes_exactly_the_documents_the_game_plays(string what, byte[] map, byte[] level, bool plays, string message)
    {
        // Written as bytes rather than text, so that byte-order marks and odd encodings reach both
        // readers untouched.
        File.WriteAllBytes(Path.Combine(_scene.Folder, DocumentValidator.MapFile), map);
        File.WriteAllBytes(Path.Combine(_scene.Folder, DocumentValidator.LevelFile), level);

        var problems = DocumentValidator.ValidateFolder(_scene.Folder);
        bool gamePlays = await TheGamePlays();

        // Both sides are compared with the expected verdict rather than with each other. Two sides
        // that agree on a wrong answer still fail, and the message tells which side was wrong.
        Assert.True(plays == gamePlays, $"{what}: the game {(gamePlays ? "plays" : "refuses")} it");
        Assert.True(plays == (problems.Count == 0), $"{what}: the check says {string.Join(" | ", problems)}");
        if (!plays) Assert.Contains(problems, p => p.Contains(message, StringComparison.Ordinal));
    }

    // The map manager's reading (both documents through the download routine and the reader) and the wallet's own
    // load of the level document, which shows a message box when it refuses it.
    private async Task<bool> TheGamePlays()
    {
        var map = await Download(DocumentValidator.MapFile);
        var level = await Download(DocumentValidator.LevelFile);
        // The level document is not parsed when the map document is already refused. The wallet
        // below runs in either case, so its verdict does not depend on this one.
        bool maps = DocumentReader.TryReadMapDocument(map, out _, out _) && DocumentReader.TryReadLevelDocument(level, out _, out _);

        var wallet = _scene.Host.Scene.CreateObject("Wallet").AddComponent<WalletManager>();
        wallet.GoldDataUrlOverride = FileUrl(DocumentValidator.LevelFile);
        // The second loading call marks the end of the wallet's load, so the boxes are counted
        // after it. If that call does not come, Pump throws a TimeoutException instead of giving a
        // verdict.
        await _scene.Pump(() => _scene.Screens.Loading.Count == 2);
        return maps && _scene.Screens.Boxes.Count == 0;
    }

    private async Task<string> Download(string name)
    {
        // Null means that no report has come yet. A failed download is turned into an empty text,
        // so the wait below ends on failure as well as on success.
        string? payload = null;
        var owner = _scene.Host.Scene.CreateObject("Downloader").AddComponent<Probe>();
        owner.StartRoutine(Networking.OnDownloadTextFile(FileUrl(name), (ok, text) => payload = ok ? text : ""));
        await _scene.Pump(() => payload != null);
        return payload!;
    }

    private string FileUrl(string name) => new Uri(Path.Combine(_scene.Folder, name)).AbsoluteUri;

    /// <summary>
    /// Adds nothing to Behaviour; it exists so that a scene object can run the download routine.
    /// </summary>
    private sealed class Probe : Behaviour;
}
