using System.Text;
using Core;
using Core.Utility;

namespace Snapcourse.Fuzz.Targets;

/// <summary>
/// A downloaded body, decoded as the download routine decodes it, read as the map document and as the level document
/// the way the map manager and the wallet read them (each stage's values resolved, each amount decrypted and parsed),
/// and checked as the data tool checks a pair. A broken document must come back as false with its reasons.
/// </summary>
public sealed class DocumentTarget(string contentRoot) : FuzzTarget
{
    public override string Name => "document";

    public override string Summary => "the map and level documents through the game's reader, resolver and checker";

    public override IEnumerable<Seed> Seeds()
    {
        var remote = Path.Combine(contentRoot, "remote");
        foreach (var file in Directory.EnumerateFiles(remote, "*.json").Order(StringComparer.Ordinal))
            yield return new Seed(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file));
        yield return new Seed("small-map", "{\"map\":[{\"name\":\"A\",\"backgroundHeight\":1.5,\"levels\":[1,2]}]}"u8.ToArray());
        yield return new Seed("small-level",
            "{\"levels\":[{\"id\":3,\"leftHeight\":-9999,\"rightHeight\":1.5,\"playerSpeed\":-9999,\"obstaclesSpeed\":[2,-9999,4]}],\"common\":{\"leftHeight\":0.5,\"playerSpeed\":2.5,\"obstacleSpeed\":[1,1.25,1.5],\"sta\":\"78/3gNEZxTs9JF6Q1H9crg==\"}}"u8.ToArray());
    }

    public override IEnumerable<string> Tokens => JsonTokens.Common.Concat(
    [
        "\"map\"", "\"name\"", "\"backgroundHeight\"", "\"levels\"", "\"common\"", "\"id\"", "\"leftHeight\"",
        "\"rightHeight\"", "\"playerSpeed\"", "\"obstaclesSpeed\"", "\"obstacleSpeed\"", "\"sta\"", "\"gsk\"", "\"gsl\"",
        "\"gslv\"", "\"gcn\"", "\"ch1\"", "\"78/3gNEZxTs9JF6Q1H9crg==\"", "\"AAAAAAAAAAAAAAAAAAAAAA==\"", "\"MAP\"", "\"LEVELS\"",
    ]);

    protected override void Feed(ReadOnlySpan<byte> input)
    {
        var text = DecodeAsDownloaded(input);

        bool mapOk = DocumentReader.TryReadMapDocument(text, out var data, out var mapError);
        Honest(mapOk, data, mapError, "map document");
        if (mapOk)
            foreach (var m in data.map)
                Expect(m?.levels != null && m.name != null, "an accepted map document holds a map without stages or title");

        bool levelOk = DocumentReader.TryReadLevelDocument(text, out var config, out var levelError);
        Honest(levelOk, config, levelError, "level document");
        if (levelOk)
            foreach (var entry in config.levels)
                if (entry != null)
                    Expect(config.GetLevelData(entry.id) is { obstaclesSpeed: not null }, $"stage {entry.id} of an accepted document does not resolve");

        bool goldOk = DocumentReader.TryReadGoldDocument(text, out var gold, out var goldError);
        Honest(goldOk, gold, goldError, "gold document");
        if (goldOk)
            foreach (var amount in new[] { gold.common!.sta, gold.common.gsk, gold.common.gsl, gold.common.gslv, gold.common.gcn, gold.common.ch1 })
                _ = SystemData.ParseDecimal(AESCipher.Decrypt(amount, "0"), 0);

        _ = DocumentValidator.Validate(text, text);
    }

    // What the download routine hands the readers: the body as UTF-8, a leading byte-order mark dropped.
    private static string DecodeAsDownloaded(ReadOnlySpan<byte> body)
    {
        if (body.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) body = body[3..];
        return Encoding.UTF8.GetString(body);
    }

    private void Honest<T>(bool ok, T? record, string error, string what) where T : class
    {
        Expect(ok == (record != null), $"the {what} reader returned {ok} with {(record == null ? "no" : "a")} record");
        Expect(ok == (error.Length == 0), $"the {what} reader returned {ok} with the reason \"{error}\"");
    }
}
