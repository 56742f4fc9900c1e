using System.Globalization;
using System.Text;
using BenchmarkDotNet.Reports;

namespace Components.Bench;

/// <summary>After the run: each cut's mean in milliseconds, its share of a 60 Hz frame and its ratio to the slicer alone.</summary>
internal static class CutRatios
{
    private const double FrameBudgetMs = 1000.0 / 60.0 / 4.0;   // a quarter of a 60 Hz frame
    private const double MaxRatio = 3.0;

    public static void Print(IReadOnlyList<Summary> summaries)
    {
        var mean = new Dictionary<string, double>();
        foreach (var r in summaries.SelectMany(s => s.Reports))
            if (r.ResultStatistics is { } stats) mean[r.BenchmarkCase.Descriptor.WorkloadMethod.Name] = stats.Mean / 1e6;
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine();
        sb.AppendLine("| cut | whole (ms) | slicer alone (ms) | whole / slicer | under 4.17 ms | at most 3x |");
        sb.AppendLine("|---|---:|---:|---:|---|---|");
        Row("Slice.ComputeSlice, 5,000 triangles", "SliceWhole", "SlicerAlone");
        Row("10-piece fracture, 2,000 triangles", "FractureWhole", "FractureSlicerAlone");
        Console.WriteLine(sb.ToString());

        void Row(string name, string whole, string alone)
        {
            if (!mean.TryGetValue(whole, out var w) || !mean.TryGetValue(alone, out var a)) return;
            double ratio = w / a;
            sb.AppendLine(string.Format(c, "| {0} | {1:F3} | {2:F3} | {3:F2} | {4} | {5} |", name, w, a, ratio,
                w < FrameBudgetMs ? "yes" : "NO", ratio <= MaxRatio ? "yes" : "NO"));
        }
    }
}
