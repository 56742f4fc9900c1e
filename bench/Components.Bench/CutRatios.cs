/*
 * Turns the summaries of a benchmark run into a Markdown table on the console that sets each whole
 * cut beside the slicer alone. Print first collects mean, median and minimum times in dictionaries
 * keyed by benchmark method name, then its local function Row looks up a pair and appends one
 * line. A pair with either half missing gives no row, so a filtered run still prints.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Reports;

namespace Components.Bench;

/// <summary>After the run: each cut's mean in milliseconds, its share of a 60 Hz frame and its ratio to the slicer alone.</summary>
internal static class CutRatios
{
    private const double FrameBudgetMs = 1000.0 / 60.0 / 4.0;   // a quarter of a 60 Hz frame
    /// <summary>
    /// The table header spells out 4.17 ms and 3x as plain text, so a change to either limit has to
    /// be made there too.
    /// </summary>
    private const double MaxRatio = 3.0;

    public static void Print(IReadOnlyList<Summary> summaries)
    {
        var mean = new Dictionary<string, double>();
        var median = new Dictionary<string, double>();
        var min = new Dictionary<string, double>();
        foreach (var r in summaries.SelectMany(s => s.Reports))
        {
            if (r.ResultStatistics is not { } stats) continue;
            var name = r.BenchmarkCase.Descriptor.WorkloadMethod.Name;
            // BenchmarkDotNet reports nanoseconds, so 3,000,000 becomes 3 ms.
            mean[name] = stats.Mean / 1e6;
            median[name] = stats.Median / 1e6;
            min[name] = stats.Min / 1e6;
        }
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine();
        sb.AppendLine("| cut | statistic | whole (ms) | slicer alone (ms) | whole / slicer | under 4.17 ms | at most 3x |");
        sb.AppendLine("|---|---|---:|---:|---:|---|---|");
        foreach (var (label, table) in new[] { ("mean", mean), ("median", median), ("min", min) })
        {
            // The last two arguments must equal method names in CutBenchmarks; after a rename the
            // lookup fails and the row disappears without an error.
            Row("Slice.ComputeSlice, 5,000 triangles", label, table, "SliceWhole", "SlicerAlone");
            Row("10-piece fracture, 2,000 triangles", label, table, "FractureWhole", "FractureSlicerAlone");
        }
        Console.WriteLine(sb.ToString());

        void Row(string name, string label, Dictionary<string, double> table, string whole, string alone)
        {
            if (!table.TryGetValue(whole, out var w) || !table.TryGetValue(alone, out var a)) return;
            double ratio = w / a;
            sb.AppendLine(string.Format(c, "| {0} | {1} | {2:F3} | {3:F3} | {4:F2} | {5} | {6} |", name, label, w, a, ratio,
                w < FrameBudgetMs ? "yes" : "NO", ratio <= MaxRatio ? "yes" : "NO"));
        }
    }
}
