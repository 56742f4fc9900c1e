using System.Diagnostics;
using Bench.Shared;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using Game.Harness;

namespace Engine.Bench;

/// <summary>
/// The allocation and scaling goals in one run, a verdict line each: counts first (they hold on a loaded machine),
/// then the window, then the two timed benchmarks in their short form.
/// </summary>
public static class Check
{
    public static void Run()
    {
        EveryStageAndScreen();
        SteadyCounts.Report(SteadyCounts.BallCounts);
        Window();
        var config = ManualConfig.CreateMinimumViable()
            .AddJob(Job.ShortRun)
            .AddDiagnoser(MemoryDiagnoser.Default)
            .WithArtifactsPath(Path.Combine(Path.GetTempPath(), "engine-bench-check"));
        Goals.Report([BenchmarkRunner.Run<FrameBenchmarks>(config), BenchmarkRunner.Run<SteadyFrameBenchmarks>(config)]);
    }

    /// <summary>Every stage played by its solution and every screen looked at, headless.</summary>
    private static void EveryStageAndScreen()
    {
        using var game = new GameHarness().Loaded();
        var all = AllocationSweep.Run(game, r => Console.WriteLine(r));
        var allocating = all.Where(r => r.Steady.Bytes != 0).ToList();
        long bytes = all.Sum(r => r.Steady.Bytes);
        var costliest = all.MaxBy(r => r.EventBytesPerAttempt)!;
        bool played = all.All(r => r.Errors.Count == 0 && (r.Attempts == 0 || !r.Name.StartsWith("stage", StringComparison.Ordinal) || r.Passes > 0));
        Verdict.Report("allocation: 0 B in steady frames on every stage and screen, headless",
            $"{bytes:N0} B in {allocating.Count} of {all.Count} ({string.Join(", ", allocating.Select(r => r.Name))}); "
            + $"events at most {costliest.EventBytesPerAttempt:N0} B per attempt ({costliest.Name}){(played ? "" : "; a stage failed or logged errors")}",
            bytes == 0 && played);
    }

    /// <summary>The real window at the menu and in play, through its window test (which starts its own screen).</summary>
    private static void Window()
    {
        const string goal = "allocation: 0 B in the window's steady frames, at the menu and in play";
        var root = Root();
        if (root is null) { Verdict.Report(goal, "the repository was not found above the program", false); return; }
        var start = new ProcessStartInfo("dotnet",
            ["test", Path.Combine(root, "tests/EndToEnd.Tests/EndToEnd.Tests.csproj"), "-c", "Release", "--no-build",
             "--filter", "FullyQualifiedName~WindowAllocationTests", "--logger", "console;verbosity=detailed"])
        { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = root };
        using var test = Process.Start(start)!;
        var error = test.StandardError.ReadToEndAsync();
        string output = test.StandardOutput.ReadToEnd();
        test.WaitForExit();
        // The test prints its own verdict line; a skipped or broken test prints none.
        var line = output.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith("VERDICT |", StringComparison.Ordinal));
        if (line is null) Verdict.Report(goal, $"the window test printed no figure (exit {test.ExitCode}): {Tail(output + error.Result)}", false);
        else if (line.Contains("| PASS |", StringComparison.Ordinal) && test.ExitCode == 0) Console.WriteLine(line);
        else Verdict.Report(goal, line.Split('|')[2].Trim(), false);
    }

    private static string? Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Snapcourse.sln"))) return dir.FullName;
        return null;
    }

    private static string Tail(string text) => string.Join(" / ", text.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0).TakeLast(3)).Replace("|", "/");
}
