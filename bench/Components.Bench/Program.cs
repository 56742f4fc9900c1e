/*
 * Runs the benchmarks the arguments select, then prints their cut ratios.
 */
using BenchmarkDotNet.Running;
using Components.Bench;

var summaries = BenchmarkSwitcher.FromAssembly(typeof(CutBenchmarks).Assembly).Run(args).ToList();
CutRatios.Print(summaries);
