/*
 * Runs afl-fuzz on one target and turns its findings into an exit code. Run makes a fresh
 * instrumented copy of the program, writes the seeds and the token dictionary, then starts
 * afl-fuzz on that copy and waits for it to end. Report then reads the statistics and replays each
 * saved input in this process, which runs the assemblies without instrumentation. Everything is
 * kept under outDir, and the findings folder there is what a later run can resume from.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using SharpFuzz;

namespace Snapcourse.Fuzz;

/// <summary>
/// A coverage-guided run of one target under afl-fuzz: a copy of this program whose engine and game assemblies carry
/// branch coverage, the target's seeds and tokens, afl-fuzz for the given time, then the figures and every saved
/// crash or hang replayed here to say what it is.
/// </summary>
internal sealed class AflCampaign(FuzzTarget target, string outDir, TimeSpan duration, int timeoutMs, bool resume)
{
    /// <summary>The assemblies whose branches afl-fuzz sees: the readers and everything they call of ours.</summary>
    private static readonly string[] Instrumented = ["Engine.dll", "Game.dll"];

    /// <summary>
    /// Returns 2 when afl-fuzz is not found, 1 when any crash or hang is saved, and 0 otherwise.
    /// </summary>
    public int Run(TextWriter log)
    {
        var afl = FindOnPath("afl-fuzz");
        if (afl == null)
        {
            log.WriteLine("afl-fuzz is not installed (on Debian: apt-get install afl++). Without it, run a bounded random");
            log.WriteLine($"check instead: dotnet run --project tools/Fuzz -- {target.Name} --random 20000");
            return 2;
        }

        Directory.CreateDirectory(outDir);
        var bin = Path.Combine(outDir, "bin");
        PrepareInstrumentedCopy(bin, log);
        var seeds = Path.Combine(outDir, "seeds");
        WriteSeeds(target, seeds);
        var dict = Path.Combine(outDir, "tokens.dict");
        WriteDictionary(dict);
        var findings = Path.Combine(outDir, "findings");
        // Resuming needs the queue of an earlier run; without one the run starts from the seeds
        // even if resume was asked for. "default" is the folder afl-fuzz uses when its instance is
        // given no name.
        bool resuming = resume && Directory.Exists(Path.Combine(findings, "default", "queue"));

        var psi = new ProcessStartInfo(afl)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // "-i -" tells afl-fuzz to go on with the existing output folder. The memory limit is off
        // because the .NET runtime reserves far more address space than it uses. -V takes whole
        // seconds, so 90.5 s becomes 90.
        foreach (var a in new[]
                 {
                     "-i", resuming ? "-" : seeds, "-o", findings, "-x", dict, "-t", timeoutMs.ToString(CultureInfo.InvariantCulture),
                     "-m", "none", "-V", ((int)duration.TotalSeconds).ToString(CultureInfo.InvariantCulture), "--",
                     "dotnet", Path.Combine(bin, "Fuzz.dll"), target.Name, "--afl",
                 })
            psi.ArgumentList.Add(a);
        // dotnet is no afl-instrumented binary; the coverage comes from the instrumented assemblies.
        psi.Environment["AFL_SKIP_BIN_CHECK"] = "1";
        psi.Environment["AFL_NO_UI"] = "1";
        // Without this, afl-fuzz refuses to start on a system that pipes core dumps to a handler
        // program.
        psi.Environment["AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES"] = "1";
        psi.Environment["AFL_SKIP_CPUFREQ"] = "1";
        // In milliseconds: the .NET runtime gets up to 60 s to start before afl-fuzz gives up on
        // it.
        psi.Environment["AFL_FORKSRV_INIT_TMOUT"] = "60000";
        // A reader that allocates without bound fails as out of memory instead of taking the machine down.
        psi.Environment["DOTNET_GCHeapHardLimit"] = "0x40000000";
        psi.Environment["DOTNET_TieredPGO"] = "0";

        log.WriteLine($"fuzzing {target.Name} for {duration.TotalMinutes:0.#} min: {afl} {string.Join(' ', psi.ArgumentList)}");
        var aflLog = Path.Combine(outDir, "afl.log");
        // A resumed run adds to the earlier log; a new one replaces it.
        using (var writer = new StreamWriter(aflLog, append: resuming) { AutoFlush = true })
        using (var p = Process.Start(psi)!)
        {
            // The two streams raise their events on different threads, hence the lock. Reading
            // both as they come keeps afl-fuzz from blocking on a full pipe. Null marks the end of
            // a stream.
            p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (writer) writer.WriteLine(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (writer) writer.WriteLine(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            // This overload also waits for the redirected output to end, so no line arrives after
            // the writer is disposed.
            p.WaitForExit();
            // A failure is only logged; the report still follows, with whatever was saved.
            if (p.ExitCode != 0) log.WriteLine($"afl-fuzz ended with {p.ExitCode}; see {aflLog}");
        }
        return Report(findings, log);
    }

    private static void PrepareInstrumentedCopy(string bin, TextWriter log)
    {
        // Starts from an empty folder, so nothing from an earlier build stays and the assemblies
        // instrumented below are plain ones.
        if (Directory.Exists(bin)) Directory.Delete(bin, recursive: true);
        CopyFolder(AppContext.BaseDirectory, bin);
        foreach (var name in Instrumented)
        {
            // Rewrites the assembly in the copy; the filter accepts every type.
            var types = Fuzzer.Instrument(Path.Combine(bin, name), _ => true, Options.Value);
            log.WriteLine($"instrumented {name}: {types.Count()} types");
        }
    }

    /// <summary>Writes the target's seeds into <paramref name="folder"/>, one file each.</summary>
    public static void WriteSeeds(FuzzTarget target, string folder)
    {
        Directory.CreateDirectory(folder);
        // The seed's name becomes the file name, so names must differ within a target or the later
        // seed overwrites the earlier.
        foreach (var seed in target.Seeds()) File.WriteAllBytes(Path.Combine(folder, seed.Name), seed.Data);
    }

    /// <summary>
    /// Writes one name="value" line per distinct token. Quotes, backslashes and bytes outside
    /// printable ASCII become hex escapes: the token a"é gives t0="a\x22\xC3\xA9".
    /// </summary>
    private void WriteDictionary(string path)
    {
        var sb = new StringBuilder();
        int i = 0;
        foreach (var token in target.Tokens.Distinct(StringComparer.Ordinal))
        {
            var bytes = Encoding.UTF8.GetBytes(token);
            // The limit counts UTF-8 bytes, not characters. Skipped tokens use up no number.
            if (bytes.Length is 0 or > 128) continue;
            sb.Append("t").Append(i++).Append("=\"");
            foreach (var b in bytes)
                sb.Append(b is >= 0x20 and < 0x7F and not (byte)'"' and not (byte)'\\' ? ((char)b).ToString() : $"\\x{b:X2}");
            sb.Append("\"\n");
        }
        File.WriteAllText(path, sb.ToString());
    }

    private int Report(string findings, TextWriter log)
    {
        var folder = Path.Combine(findings, "default");
        var stats = ReadStats(Path.Combine(folder, "fuzzer_stats"));
        // A figure that is missing, or a whole missing statistics file, shows as "?" and does not
        // stop the report.
        string S(string key) => stats.TryGetValue(key, out var v) ? v : "?";
        log.WriteLine($"{target.Name}: {S("execs_done")} executions in {S("run_time")} s ({S("execs_per_sec")}/s), " +
                      $"{S("corpus_count")} paths, {S("edges_found")} edges ({S("bitmap_cvg")} of the map), " +
                      $"{S("saved_crashes")} crashes, {S("saved_hangs")} hangs, stability {S("stability")}");

        int problems = 0;
        foreach (var kind in new[] { "crashes", "hangs" })
        {
            var dir = Path.Combine(folder, kind);
            if (!Directory.Exists(dir)) continue;
            // The pattern passes over other files in the folder, such as the readme afl-fuzz puts
            // beside its crashes.
            foreach (var file in Directory.EnumerateFiles(dir, "id:*").Order(StringComparer.Ordinal))
            {
                // Counted before the replay, so an input that no longer fails here still makes the
                // result 1.
                problems++;
                log.WriteLine($"{kind}: {file}");
                log.WriteLine("  " + Replay.Describe(target, File.ReadAllBytes(file)).Replace("\n", "\n  "));
            }
        }
        return problems == 0 ? 0 : 1;
    }

    private static Dictionary<string, string> ReadStats(string path)
    {
        var stats = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path)) return stats;
        foreach (var line in File.ReadLines(path))
        {
            // Splits at the first colon only, so a value may contain colons itself. "execs_done :
            // 1234" gives the key execs_done and the value 1234.
            int colon = line.IndexOf(':');
            if (colon > 0) stats[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        return stats;
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        // Folders come first because File.Copy does not create the one it copies into.
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }

    /// <summary>
    /// The first PATH folder that holds the file wins; null when none does. The name is used as
    /// given, with no extension added.
    /// </summary>
    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}
