/*
 * Picks one fuzz target by name and runs it in the mode the options select; a usage error ends
 * with exit code 64. The --afl mode is settled first, before any target is built. After that
 * --random, --replay and --seeds are tried in that order, and a command with none of them starts a
 * campaign. Random and replay runs exit with 1 when an input is a finding.
 */
using System.Globalization;
using SharpFuzz;
using Snapcourse.Fuzz;

const string Usage = """
usage: Fuzz list
       Fuzz <target> [--minutes N] [--out DIR] [--timeout-ms N] [--resume]   fuzz under afl-fuzz (default 15 min, out artifacts/fuzz/<target>)
       Fuzz <target> --random COUNT [--seed N]                              seeded mutations of the seeds; needs no fuzzer
       Fuzz <target> --replay PATH...                                       run saved inputs (files or folders) and say what each does
       Fuzz <target> --seeds DIR                                            write the seed inputs
       Fuzz <target> --afl                                                  the fuzzed process (afl-fuzz starts it)
""";

if (args.Length == 0 || args[0] is "-h" or "--help")
{
    Console.WriteLine(Usage + "targets: " + string.Join(", ", FuzzTargets.Names));
    return args.Length == 0 ? 64 : 0;
}
if (args[0] == "list")
{
    foreach (var name in FuzzTargets.Names) Console.WriteLine($"{name,-12} {FuzzTargets.Create(name)!.Summary}");
    return 0;
}

if (!FuzzTargets.Names.Contains(args[0]))
{
    Console.Error.WriteLine($"no target '{args[0]}'; targets: {string.Join(", ", FuzzTargets.Names)}");
    return 64;
}

var rest = args.Skip(1).ToList();
if (rest.Contains("--afl"))
{
    // The instrumented assemblies report their branches to memory that the fuzzer's loop sets up: no code of theirs
    // (not even a module initializer) may run before it, so the target is made inside the loop.
    FuzzTarget? fuzzed = null;
    Fuzzer.Run(stream =>
    {
        // Built on the first input and kept for the later ones, so the setup is paid once per
        // process.
        fuzzed ??= FuzzTargets.Create(args[0])!;
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        // GetBuffer hands out the whole backing array, which can be longer than what was written;
        // the slice keeps the unused tail out of the input.
        fuzzed.Run(buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
    });
    return 0;
}

var target = FuzzTargets.Create(args[0])!;
string? Option(string name)
{
    int i = rest.IndexOf(name);
    return i >= 0 && i + 1 < rest.Count ? rest[i + 1] : null;
}
// NumberStyles.None admits digits only, so a sign or a space throws the FormatException caught
// below. "--random --seed 5" ends that way too, because "--seed" is taken as the count, while
// "--random" as the last word gets the fallback.
int Number(string name, int fallback) =>
    Option(name) is { } v ? int.Parse(v, NumberStyles.None, CultureInfo.InvariantCulture) : fallback;

try
{
    if (rest.Contains("--random"))
    {
        int count = Number("--random", 10_000), seed = Number("--seed", 1);
        var findings = RandomRun.Run(target, seed, count);
        foreach (var f in findings.Take(10))
            Console.WriteLine($"finding on {Convert.ToBase64String(f.Input)}:\n  {f.Problem.Split('\n')[0]}");
        Console.WriteLine($"{target.Name}: {count} mutated inputs (seed {seed}), {findings.Count} findings");
        return findings.Count == 0 ? 0 : 1;
    }
    // Every word after --replay is taken as a path, so other options cannot follow it.
    if (rest.Contains("--replay")) return Replay.Files(target, rest.SkipWhile(a => a != "--replay").Skip(1), Console.Out);
    if (Option("--seeds") is { } seedFolder)
    {
        AflCampaign.WriteSeeds(target, seedFolder);
        return 0;
    }
    var outDir = Path.GetFullPath(Option("--out") ?? Path.Combine("artifacts", "fuzz", target.Name));
    var minutes = double.Parse(Option("--minutes") ?? "15", NumberStyles.Float, CultureInfo.InvariantCulture);
    return new AflCampaign(target, outDir, TimeSpan.FromMinutes(minutes), Number("--timeout-ms", 5000), rest.Contains("--resume")).Run(Console.Out);
}
catch (FormatException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(Usage);
    return 64;
}
