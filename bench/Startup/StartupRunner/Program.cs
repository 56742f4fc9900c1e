using System.Diagnostics;
using System.Globalization;

// Times start-up as a player sees it: from the process being started to its first drawn frame, for the game (its menu
// with the bundled documents read) and for a minimal Raylib-cs program, launched one after the other in the same run.
// The first launch of each is cold (after the page cache is dropped, where that is allowed); the rest are warm.
// Usage: StartupRunner [launches] (needs a display: xvfb-run -a -s "-screen 0 1280x1280x24" ...).

int launches = args.Length > 0 && int.TryParse(args[0], out int n) ? Math.Max(2, n) : 10;
string root = FindRoot();
string config = AppContext.BaseDirectory.Contains("/Debug/", StringComparison.Ordinal) ? "Debug" : "Release";
string game = Path.Combine(root, "src/Game.Desktop/bin", config, "net10.0/Game.Desktop");
string minimal = Path.Combine(root, "bench/Startup/MinimalWindow/bin", config, "net10.0/MinimalWindow");
foreach (var exe in new[] { game, minimal })
    if (!File.Exists(exe)) { Console.Error.WriteLine($"{exe} is missing: build the solution in {config} first."); return 2; }

bool dropped = DropPageCache();
var gameTimes = new List<double>();
var minimalTimes = new List<double>();
for (int i = 0; i < launches; i++)
{
    if (i == 0 && dropped) DropPageCache();
    gameTimes.Add(Launch(game, ["--commands", "--mute"], "screen UIMenu", quitByCommand: true));
    if (i == 0 && dropped) DropPageCache();
    minimalTimes.Add(Launch(minimal, [], "ready", quitByCommand: false));
}

double coldGame = gameTimes[0], coldMinimal = minimalTimes[0];
double warmGame = Median(gameTimes.Skip(1)), warmMinimal = Median(minimalTimes.Skip(1));
var c = CultureInfo.InvariantCulture;
Console.WriteLine(string.Create(c, $"start-up to the first drawn frame, {launches} launches each ({(dropped ? "cold: page cache dropped" : "cold: page cache NOT dropped, first launch only")}):"));
Console.WriteLine(string.Create(c, $"  game (menu, documents read): cold {coldGame:0} ms, warm median {warmGame:0} ms (min {gameTimes.Skip(1).Min():0}, max {gameTimes.Skip(1).Max():0})"));
Console.WriteLine(string.Create(c, $"  minimal Raylib-cs program:   cold {coldMinimal:0} ms, warm median {warmMinimal:0} ms (min {minimalTimes.Skip(1).Min():0}, max {minimalTimes.Skip(1).Max():0})"));
Console.WriteLine(string.Create(c, $"  ratio game / minimal: cold {coldGame / coldMinimal:0.00}x, warm {warmGame / warmMinimal:0.00}x (goal at most 2x)"));
return 0;

static double Launch(string exe, string[] arguments, string readyLine, bool quitByCommand)
{
    var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
    foreach (var a in arguments) info.ArgumentList.Add(a);
    var clock = Stopwatch.StartNew();
    using var process = Process.Start(info) ?? throw new InvalidOperationException($"{exe} did not start.");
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
