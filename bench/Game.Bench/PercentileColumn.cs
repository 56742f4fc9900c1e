/*
 * Adds one percentile of the iteration times to the summary table. The constructor's number gives
 * the column its id, title and place among the statistics, so instances with different numbers can
 * stand side by side. A benchmark without result statistics shows "NA".
 */
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Game.Bench;

/// <summary>A percentile of the measured iterations, which the per-frame benchmarks make one frame each.</summary>
public sealed class PercentileColumn(int percentile) : IColumn
{
    public string Id => $"P{percentile}";
    public string ColumnName => $"P{percentile}";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Statistics;
    public int PriorityInCategory => percentile;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Time;
    public string Legend => $"{percentile}th percentile of the frames";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) =>
        GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var stats = summary[benchmarkCase]?.ResultStatistics;
        if (stats is null) return "NA";
        double ns = stats.Percentiles.Percentile(percentile);
        // The statistics are in nanoseconds: 16,700,000 prints as "16.700 ms" and 850,000 as
        // "850.0 μs". The invariant culture keeps the decimal point whatever the machine's locale.
        return ns >= 1e6 ? (ns / 1e6).ToString("0.000 'ms'", CultureInfo.InvariantCulture)
                         : (ns / 1e3).ToString("0.0 'μs'", CultureInfo.InvariantCulture);
    }

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public bool IsAvailable(Summary summary) => true;
}
