/*
 * Turns the command line into one of four jobs and an exit code. Arguments are read left to right:
 * trace, solve and profile run and return as soon as the loop reaches them, while the other flags
 * only set values for the measurement after the loop. That measurement reads the map document,
 * plays the stages, builds the table and then lists the problems. The table goes to the output
 * writer, and progress, problems and timing go to the error writer, so the output can be
 * redirected clean. The exit code is 0 for success, 1 for an unreadable map document or any
 * problem found, and 2 for wrong usage.
 */
using System.Diagnostics;
using System.Globalization;
using Core;

namespace DataTool.Difficulty;

/// <summary><c>difficulty &lt;content&gt; [--write] [--stages 1,2] [--sequences N] [--quiet]</c>: measures the stages,
/// prints the table and every rule broken; <c>--write</c> puts the table into the content folder's README.md.
/// <c>--profile ID [--slow-with S1,S2]</c> prints one stage's outcomes over each tap's seconds instead (the slowed lines
/// with the other taps at the given seconds), <c>--trace ID S1,S2</c> one
/// attempt's ball.</summary>
public static class DifficultyCommand
{
    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        if (args.Length == 0 || args[0].StartsWith("--", StringComparison.Ordinal)) return Usage(errors);
        string content = Path.GetFullPath(args[0]);
        bool write = false, quiet = false;
        int sequences = DifficultyMeter.DefaultSequences;
        IReadOnlyList<int>? ids = null;
        for (int i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--write": write = true; break;
                case "--quiet": quiet = true; break;
                // When a guard fails, the argument falls to the default case and prints the usage:
                // "content --trace 7" has three arguments, so 1 + 2 < 3 is false.
                case "--trace" when i + 2 < args.Length && int.TryParse(args[i + 1], out int traced):
                {
                    using var trials = new StageTrials(content, traced);
                    var seconds = Seconds(args[i + 2]);
                    // Looked up in the whole array because this case returns before the loop could
                    // reach it; placed ahead of --trace, it would end in the usage message.
                    bool slowed = args.Contains("--slow");
                    var outcome = trials.Attempt(seconds, syncs: !slowed, slowed, (t, line) => output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{t,7:F2} {line}")));
                    output.WriteLine(outcome);
                    return 0;
                }
                case "--solve" when i + 1 < args.Length:
                {
                    var solveIds = args[i + 1].Split(',').Select(t => int.Parse(t, CultureInfo.InvariantCulture)).ToArray();
                    var found = new string[solveIds.Length];
                    // Each search opens its own trials and writes only its own slot, so the
                    // threads share no stage; printing afterwards keeps the order of the ids
                    // given.
                    Parallel.For(0, solveIds.Length, k => found[k] = SolutionSearch.Run(content, solveIds[k]));
                    for (int k = 0; k < solveIds.Length; k++) output.WriteLine($"{solveIds[k]}: [{found[k]}]");
                    return 0;
                }
                case "--profile" when i + 1 < args.Length && int.TryParse(args[i + 1], out int profiled):
                {
                    // Index 0 holds the content path, so a match is above 0 and -1 means absent;
                    // null then stands for no slowed seconds.
                    int with = Array.IndexOf(args, "--slow-with");
                    var slowSeconds = with > 0 && with + 1 < args.Length ? Seconds(args[with + 1]) : null;
                    output.Write(TapProfile.Of(content, profiled, slowSeconds));
                    return 0;
                }
                // A failed parse leaves sequences at 0, but that path returns the usage, so the
                // zero never reaches the meter.
                case "--sequences" when i + 1 < args.Length && int.TryParse(args[i + 1], out sequences) && sequences > 0: i++; break;
                case "--stages" when i + 1 < args.Length:
                    ids = args[++i].Split(',').Select(t => int.Parse(t, CultureInfo.InvariantCulture)).ToArray();
                    break;
                default: return Usage(errors);
            }
        }
        // Checked after the loop because the two flags may come in either order; a partial table
        // would otherwise replace the full one in the README.
        if (write && ids is not null)
        {
            errors.WriteLine("error: --write measures every stage; leave out --stages");
            return 2;
        }
        // Read before measuring, so a broken document stops the run before the slow part.
        var maps = DocumentReader.ReadMapDocument(File.ReadAllText(Path.Combine(content, "remote", DocumentValidator.MapFile)), out var mapProblems);
        if (maps is null || mapProblems.Count > 0)
        {
            errors.WriteLine("error: the map document does not read: " + string.Join("; ", mapProblems));
            return 1;
        }
        var clock = Stopwatch.StartNew();
        var meter = new DifficultyMeter(content, sequences);
        var stages = meter.Measure(ids, progress: quiet ? null : line => errors.WriteLine(line));
        var table = DifficultyTable.Markdown(stages, ids is null ? maps.map : [], sequences);
        output.WriteLine(table);
        var problems = DifficultyTable.Problems(stages, ids is null ? maps.map : []);
        foreach (var p in problems) errors.WriteLine("problem: " + p);
        errors.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{stages.Count} stages measured in {clock.Elapsed.TotalSeconds:F1} s; {problems.Count} problems"));
        if (write)
        {
            var readme = Path.Combine(content, "README.md");
            // A missing README counts as empty text. The write happens even when problems were
            // found, since they only decide the exit code.
            File.WriteAllText(readme, DifficultyTable.Replace(File.Exists(readme) ? File.ReadAllText(readme) : "", table));
        }
        return problems.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// The invariant culture keeps the dot as decimal mark, so "0.35,1.2" gives 0.35 and 1.2 on any
    /// machine.
    /// </summary>
    private static float[] Seconds(string list) => list.Split(',').Select(t => float.Parse(t, CultureInfo.InvariantCulture)).ToArray();

    private static int Usage(TextWriter errors)
    {
        errors.WriteLine("usage: DataTool difficulty <content> [--write] [--stages 1,2] [--sequences N] [--quiet] | --profile ID [--slow-with S1,S2] | --solve ID,ID | --trace ID S1,S2 [--slow]");
        return 2;
    }
}
