using System.Globalization;
using Core.Utility;

namespace Game.Tests.Flow;

/// <summary>Small map and level documents for the flow tests.</summary>
public static class FlowDocuments
{
    /// <summary>A map document of maps named "Map 1", "Map 2", … with the given stage ids.</summary>
    public static string Maps(params int[][] maps) => "{ \"map\": [" + string.Join(", ", maps.Select((ids, i) =>
        $"{{ \"name\": \"Map {i + 1}\", \"backgroundHeight\": {(i * 0.5).ToString(CultureInfo.InvariantCulture)}, \"levels\": [{string.Join(", ", ids)}] }}")) + "] }";

    /// <summary>A level document with one entry per id (every obstacle at speed 1, or <paramref name="speeds"/>) and the
    /// gold amounts; an amount left null is absent.</summary>
    public static string Levels(IEnumerable<int> ids, int obstacles = 3, string? skip = "100", string? delay = "100", string? delayVal = "1",
        string? cont = "100", string? start = "0", string? shop = "25", float[]? speeds = null)
    {
        var speedText = string.Join(", ", (speeds ?? Enumerable.Repeat(1f, obstacles)).Select(s => s.ToString(CultureInfo.InvariantCulture)));
        var entries = ids.Select(id => $"{{ \"id\": {id}, \"leftHeight\": 0, \"rightHeight\": 0, \"playerSpeed\": 3, \"obstaclesSpeed\": [{speedText}] }}");
        var amounts = new[] { ("gsk", skip), ("gsl", delay), ("gslv", delayVal), ("gcn", cont), ("sta", start), ("ch1", shop) }
            .Where(a => a.Item2 is not null)
            .Select(a => $", \"{a.Item1}\": \"{AESCipher.Encrypt(a.Item2!)}\"");
        return $"{{ \"levels\": [{string.Join(", ", entries)}], \"common\": {{ \"leftHeight\": 0, \"rightHeight\": 0, \"playerSpeed\": 3, \"obstacleSpeed\": [1, 1, 1]{string.Concat(amounts)} }} }}";
    }
}
