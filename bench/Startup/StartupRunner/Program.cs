using System.Diagnostics;
using System.Globalization;
using Bench.Shared;

// Times start-up as a player sees it: from the process being started to its first drawn frame, for the game (its menu
// with the bundled documents read) and for a minimal Raylib-cs program, launched one after the other in the same run.
// The first launch of each is cold (after the page cache is dropped, where that is allowed); the rest are warm. Both
// start the same way, as their build output's own launcher. Then a few more launches of the game with its start-up
// marks on (STARTUP_TRACE) show where its time goes, apart from the timed launches so that the marks cost them nothing.
// The game's ready line is written once the frame that showed the menu is drawn, so both sides are timed to a frame on
// the screen. Exits 1 when the warm ratio misses its goal.
// Usage: StartupRunner [warm launches] (needs a display: xvfb-run -a -s "-screen 0 1280x1280x24" ...).

const double Goal = 1.6;

int warm = args.Length > 0 && int.TryParse(args[0], out int n) ? Math.Max(1, n) : 10;
int launches = warm + 1;
string root = FindRoot();
string config = AppContext.BaseDirectory.Contains("/Debug/", StringComparison.Ordinal) ? "Debug" : "Release";
string game = Path.Combine(root, "src/Game.Desktop/bin", config, "net10.0/Game.Desktop");
string minimal = Path.Combine(root, "bench/Startup/MinimalWindow/bin", config, "net10.0/MinimalWindow");
foreach (var exe in new[] { game, minimal })
    if (!File.Exists(exe)) { Console.Error.WriteLine($"{exe} is missing: build the solution in {config} first."); return 2; }

bool dropped = DropPageCache();
var gameTimes = new List<double>();
var minimalTimes = new List<double>();
var windowTimes = new List<double>();
for (int i = 0; i < launches; i++)
{
    if (i == 0 && dropped) DropPageCache();
    gameTimes.Add(Launch(game, ["--commands", "--mute"], "screen UIMenu", quitByCommand: true, null));
    if (i == 0 && dropped) DropPageCache();
    minimalTimes.Add(Launch(minimal, [], "ready", quitByCommand: false, null));
    // Not part of the verdict: the same program asking for the game's window, the floor under the game's figure.
    if (i > 0) windowTimes.Add(Launch(minimal, ["--game-window"], "ready", quitByCommand: false, null));
}
var marks = new Dictionary<string, List<(double At, double Jit)>>();
var order = new List<string>();
var menuAt = new List<double>();
for (int i = 0; i < Math.Clamp(warm / 2, 3, 10); i++)
    menuAt.Add(Launch(game, ["--commands", "--mute"], "screen UIMenu", quitByCommand: true, (phase, at, jit) =>
    {
        if (!marks.TryGetValue(phase, out var list)) { marks[phase] = list = []; order.Add(phase); }
        list.Add((at, jit));
    }));

double coldGame = gameTimes[0], coldMinimal = minimalTimes[0];
double warmGame = Median(gameTimes.Skip(1)), warmMinimal = Median(minimalTimes.Skip(1));
var c = CultureInfo.InvariantCulture;
Console.WriteLine(string.Create(c, $"start-up to the first drawn frame, 1 cold and {warm} warm launches each ({(dropped ? "cold: page cache dropped" : "cold: page cache NOT dropped, first launch only")}):"));
Console.WriteLine(string.Create(c, $"  game (menu, documents read): cold {coldGame:0} ms, warm median {warmGame:0} ms (min {gameTimes.Skip(1).Min():0}, max {gameTimes.Skip(1).Max():0})"));
Console.WriteLine(string.Create(c, $"  minimal Raylib-cs program:   cold {coldMinimal:0} ms, warm median {warmMinimal:0} ms (min {minimalTimes.Skip(1).Min():0}, max {minimalTimes.Skip(1).Max():0})"));
Console.WriteLine(string.Create(c, $"  ratio game / minimal: cold {coldGame / coldMinimal:0.00}x, warm {warmGame / warmMinimal:0.00}x (goal at most {Goal}x)"));
Console.WriteLine(string.Create(c, $"  the minimal program with the game's window (4x multisampling, resizable, vsync): warm median {Median(windowTimes):0} ms, {Median(windowTimes) / warmMinimal:0.00}x minimal"));
Console.WriteLine(string.Create(c, $"where the game's time goes ({menuAt.Count} more warm launches with STARTUP_TRACE, medians; ms since the process started, the phase's own ms, JIT ms so far):"));
double previous = 0;
foreach (var phase in order.Where(p => marks[p].Count == menuAt.Count))
{
    double at = Median(marks[phase].Select(m => m.At)), jit = Median(marks[phase].Select(m => m.Jit));
    Console.WriteLine(string.Create(c, $"  {phase,-12} {at,7:0} {at - previous,+7:+0;-0} ms   jit {jit,4:0} ms"));
    previous = at;
}
Console.WriteLine(string.Create(c, $"  {"menu drawn",-12} {Median(menuAt),7:0} (as the runner saw it)"));
double ratio = warmGame / warmMinimal;
Verdict.Report($"start-up to the first drawn menu frame <= {Goal}x a minimal 540x960 Raylib-cs window",
    string.Create(c, $"{ratio:0.00}x warm median of {warm} alternating launches (game {warmGame:0} ms, minimal {warmMinimal:0} ms; cold {coldGame / coldMinimal:0.00}x)"), ratio <= Goal);
return Verdict.ExitCode;

static double Launch(string exe, string[] arguments, string readyLine, bool quitByCommand, Action<string, double, double>? mark)
{
    var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
    foreach (var a in arguments) info.ArgumentList.Add(a);
    if (mark is not null)
    {
        info.Environment["STARTUP_TRACE"] = "1";
        info.RedirectStandardError = true;
    }
    var clock = Stopwatch.StartNew();
    using var process = Process.Start(info) ?? throw new InvalidOperationException($"{exe} did not start.");
    var traced = new List<string>();
    if (mark is not null)
    {
        process.ErrorDataReceived += (_, e) => { if (e.Data is { } line) lock (traced) traced.Add(line); };
        process.BeginErrorReadLine();
    }
    double? at = null;
    var seen = new List<string>();
    for (string? line; (line = process.StandardOutput.ReadLine()) is not null;)
    {
        seen.Add(line);
        if (line.StartsWith(readyLine, StringComparison.Ordinal)) { at = clock.Elapsed.TotalMilliseconds; break; }
        if (clock.Elapsed > TimeSpan.FromSeconds(60)) break;
    }
    if (quitByCommand) { try { process.StandardInput.WriteLine("quit"); process.StandardInput.Flush(); } catch (IOException) { } }
    if (!process.WaitForExit(20_000)) process.Kill(entireProcessTree: true);
    process.WaitForExit();
    lock (traced)
        foreach (var line in traced)
        {
            // startup PHASE MS jit MS methods N
            var w = line.Split(' ');
            if (w.Length >= 5 && w[0] == "startup" && double.TryParse(w[2], CultureInfo.InvariantCulture, out var ms)
                && double.TryParse(w[4], CultureInfo.InvariantCulture, out var jit))
                mark!(w[1], ms, jit);
        }
    return at ?? throw new InvalidOperationException(
        $"{Path.GetFileName(exe)} never printed '{readyLine}' (exit {process.ExitCode}; it printed: {string.Join(" | ", seen)}).");
}

static bool DropPageCache()
{
    try
    {
        using (Process.Start(new ProcessStartInfo("sync") { UseShellExecute = false })!) { }
        File.WriteAllText("/proc/sys/vm/drop_caches", "3");
        return true;
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception) { return false; }
}

static double Median(IEnumerable<double> values)
{
    var v = values.Order().ToArray();
    return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
}

static string FindRoot()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Snapcourse.sln"))) return d.FullName;
    throw new DirectoryNotFoundException("Snapcourse.sln not found above the runner.");
}
