/*
 * Sets up the anchors before any benchmark runs, then prints the ratios.
 */
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Slicing.Bench;

Anchors.Setup();
var summaries = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args).ToList();
RatioTable.Print(summaries);

public partial class Program { }
