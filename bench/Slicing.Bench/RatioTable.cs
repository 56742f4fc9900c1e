/*
 * Turns finished benchmark reports into a Markdown table that compares our mean times with those
 * of the anchors. Print first indexes mean and relative error by class, method and parameter text,
 * then asks for a fixed list of rows by those same strings. Row covers pairs within one class and
 * hands over to Row2, which looks up both sides and appends to the shared builder. The lookups
 * must therefore be filled before the first row is requested.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Reports;

namespace Slicing.Bench;

/// <summary>The goals of the benchmarks as ratios of mean times, printed after the run and saved next to its results.</summary>
internal static class RatioTable
{
    public static void Print(IReadOnlyList<Summary> summaries)
    {
        var mean = new Dictionary<(string type, string method, string param), double>();
        var halfWidth = new Dictionary<(string type, string method, string param), double>();
        foreach (var s in summaries)
            foreach (var r in s.Reports)
            {
                // A case without statistics gets no entry, which later drops its row from the
                // table.
                if (r.ResultStatistics is not { } stats) continue;
                var b = r.BenchmarkCase;
                // Values are joined in parameter order with invariant formatting, so M = 1000 with
                // Jitter on becomes "1000/True". The sizes passed to Row must match this text
                // exactly.
                string param = string.Join("/", b.Parameters.Items.Select(i => Convert.ToString(i.Value, CultureInfo.InvariantCulture)));
                var key = (b.Descriptor.Type.Name, b.Descriptor.WorkloadMethod.Name, param);
                mean[key] = stats.Mean;
                // Stored as a fraction of the mean: a margin of 2 ns on 100 ns gives 0.02.
                halfWidth[key] = stats.ConfidenceInterval.Margin / stats.Mean;
            }

        var sb = new StringBuilder();
        sb.AppendLine();
        sb.AppendLine("Times are means; ± is the 99.9 % confidence half-width as a share of the mean.");
        sb.AppendLine();
        sb.AppendLine("| benchmark | size | ours | ± | anchor | ± | anchor / ours | goal | met |");
        sb.AppendLine("|---|---:|---:|---:|---:|---:|---:|---|---|");
        foreach (var n in new[] { "1000", "10000", "100000" })
        {
            Row("Delaunay vs NetTopologySuite", n, "DelaunayBenchmarks", "Ours", "NetTopologySuite", r => r > 1, "> 1 (faster)");
            // The ratio is anchor over ours, so taking 1.5 ms against 1 ms gives 0.667 and just
            // meets the goal.
            Row("Delaunay vs CGAL", n, "DelaunayBenchmarks", "Ours", "Cgal", r => r >= 1 / 1.5, ">= 0.67 (within 1.5x)");
            Row("Delaunay vs delaunator", n, "DelaunayBenchmarks", "Ours", "Delaunator", _ => true, "-");
        }
        foreach (var input in new[] { "lattice", "square" })
            Row($"Delaunay vs CGAL, {(input == "lattice" ? "100 x 100 lattice" : "square of 1,000 collinear vertices")}", input,
                "DegenerateDelaunayBenchmarks", "Ours", "Cgal", r => r >= 1 / 1.5, ">= 0.67 (within 1.5x)");
        foreach (var jitter in new[] { "False", "True" })
            foreach (var m in new[] { "100", "1000", "10000" })
            {
                string size = $"{m}/{jitter}";
                string name = jitter == "True" ? "jittered star" : "exact star";
                Row($"Constrained vs NetTopologySuite, {name}", size, "ConstrainedBenchmarks", "Ours", "NetTopologySuite", r => r > 1, "> 1 (faster)");
                Row($"Constrained vs CGAL, {name}", size, "ConstrainedBenchmarks", "Ours", "Cgal", r => r >= 1 / 1.5, ">= 0.67 (within 1.5x)");
            }
        // Only the largest size carries a goal; the smaller ones pass trivially and show "-".
        foreach (var t in new[] { "1000", "10000", "100000" })
            Row("Slice vs copy floor (floor / slice)", t, "SliceBenchmarks", "Slice", "CopyFloor", r => t != "100000" || r >= 1 / 8.0, t == "100000" ? ">= 0.125 (within 8x)" : "-");
        foreach (var v in new[] { "2000", "100000" })
        {
            // The two sides live in different classes, hence Row2; both must have run with the
            // same parameter text.
            Row2("Weld, pairwise / hashed", v, ("WeldBenchmarks", "Hashed"), ("WeldPairwiseBenchmarks", "Pairwise"), r => v != "100000" || r >= 50, v == "100000" ? ">= 50" : "-");
            Row2("Island split, pairwise / hashed", v, ("IslandBenchmarks", "Hashed"), ("IslandPairwiseBenchmarks", "Pairwise"), r => v != "100000" || r >= 50, v == "100000" ? ">= 50" : "-");
        }

        string table = sb.ToString();
        Console.WriteLine(table);
        // The table is already on the console, so an IOException while saving loses only the file.
        try
        {
            Directory.CreateDirectory("BenchmarkDotNet.Artifacts/results");
            File.WriteAllText("BenchmarkDotNet.Artifacts/results/ratios.md", table);
        }
        catch (IOException) { }

        void Row(string name, string size, string type, string ours, string anchor, Func<double, bool> goal, string goalText) =>
            Row2(name, size, (type, ours), (type, anchor), goal, goalText);

        void Row2(string name, string size, (string, string) ours, (string, string) anchor, Func<double, bool> goal, string goalText)
        {
            // A filtered run may lack either side; the row is then left out.
            if (!mean.TryGetValue((ours.Item1, ours.Item2, size), out double o) || !mean.TryGetValue((anchor.Item1, anchor.Item2, size), out double a))
                return;
            double ratio = a / o;
            // Judged on the unrounded ratio: 0.666 prints as 0.67 yet misses a goal of 1 / 1.5.
            bool met = goal(ratio);
            string oh = halfWidth.TryGetValue((ours.Item1, ours.Item2, size), out double x) ? $"{x:P1}" : "";
            string ah = halfWidth.TryGetValue((anchor.Item1, anchor.Item2, size), out double y) ? $"{y:P1}" : "";
            sb.AppendLine($"| {name} | {size} | {Time(o)} | {oh} | {Time(a)} | {ah} | {ratio:0.00} | {goalText} | {(goalText == "-" ? "" : met ? "yes" : "NO")} |");
        }
    }

    /// <summary>
    /// The unit is picked before rounding, so 999.96 ns prints as 1000.0 ns, while 1500 ns prints
    /// as 1.5 us.
    /// </summary>
    private static string Time(double ns) => ns switch
    {
        < 1e3 => $"{ns:0.0} ns",
        < 1e6 => $"{ns / 1e3:0.0} us",
        < 1e9 => $"{ns / 1e6:0.00} ms",
        _ => $"{ns / 1e9:0.00} s",
    };
}
