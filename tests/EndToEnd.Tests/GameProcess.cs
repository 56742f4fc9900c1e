using System.Collections.Concurrent;
using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>A built desktop program (the game, or the showcase program) running on a test display, with its standard
/// output read line by line.</summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = new();
    private readonly List<string> _seen = new();
    private readonly Queue<string> _setAside = new();
    private readonly ConcurrentQueue<string> _errors = new();
    private readonly string _dataHome = Directory.CreateTempSubdirectory("snapcourse-e2e-data-").FullName;

    /// <summary>Starts the game.</summary>
    public GameProcess(string? display, params string[] args) : this("Game.Desktop", display, args) { }

    private GameProcess(string program, string? display, string[] args, string? folder = null, Action<string>? prepareDataHome = null)
    {
        prepareDataHome?.Invoke(_dataHome);
        var dll = Path.Combine(folder ?? AppContext.BaseDirectory, program + ".dll");
        if (!File.Exists(dll)) throw new FileNotFoundException($"{program} was not built next to the tests.", dll);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A loaded machine draws fewer frames a second: each still lasts at most two frames of game time, so taps timed
        // by the game's clock land within a frame or two of their time, and the run only takes longer.
        if (args.Contains("--commands")) psi.ArgumentList.Add("--steady-clock");
        if (display is null) { psi.Environment.Remove("DISPLAY"); psi.Environment.Remove("WAYLAND_DISPLAY"); }
        else psi.Environment["DISPLAY"] = display;
        // The program saves preferences and its log in the user's data folder: keep a test run out of the real one.
        psi.Environment["XDG_DATA_HOME"] = _dataHome;
        _process = Process.Start(psi)!;
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) _lines.Add(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null && !e.Data.StartsWith("ALSA lib", StringComparison.Ordinal)) _errors.Enqueue(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>Starts the showcase program on the showcase <paramref name="name"/> (none named when null).</summary>
    public static GameProcess Showcase(string? display, string? name, params string[] args)
        => new("Showcase", display, name is null ? args : ["--showcase", name, .. args]);

    /// <summary>Starts the game from a copy of its folder (one whose content a test has changed).</summary>
    public static GameProcess FromFolder(string folder, string? display, params string[] args) => new("Game.Desktop", display, args, folder);

    /// <summary>Starts the stage sandbox.</summary>
    public static GameProcess StageSandbox(string? display, params string[] args) => new("StageSandbox", display, args);

    /// <summary>Starts the slicing sandbox.</summary>
    public static GameProcess SlicingSandbox(string? display, params string[] args) => new("SlicingSandbox", display, args);

    /// <summary>Starts the game as a player who has reached map <paramref name="mapIndex"/>: its Play button starts that
    /// map. Only the plain saved level is written; the game fills in its encrypted copy at start.</summary>
    public static GameProcess AtSavedLevel(string? display, int mapIndex, params string[] args)
        => new("Game.Desktop", display, args, prepareDataHome: home =>
        {
            var folder = Path.Combine(home, "snapcourse");
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, "prefs.json"), $"{{\"version\": 1, \"int\": {{\"PLAYER_LEVEL\": {mapIndex}}}}}");
        });

    public int Id => _process.Id;

    public string ErrorText => string.Join("\n", _errors);

    /// <summary>Seconds any wait for a line is given at least.</summary>
    private const double MinimumWait = 90;

    /// <summary>Waits for a line starting with <paramref name="prefix"/>; fails with what the program said instead.</summary>
    public string WaitFor(string prefix, double seconds = 30) => WaitFor(l => l.StartsWith(prefix, StringComparison.Ordinal), prefix, seconds);

    /// <summary>Waits up to <paramref name="seconds"/> for a line starting with <paramref name="prefix"/>; false when none came.</summary>
    public bool TryWaitFor(string prefix, double seconds)
    {
        var until = Stopwatch.StartNew();
        while (until.Elapsed.TotalSeconds < seconds)
            if (Take(out var line))
            {
                See(line);
                if (line.StartsWith(prefix, StringComparison.Ordinal)) return true;
            }
        return false;
    }

    /// <summary>Waits for a line that <paramref name="matches"/>; fails with what the program said instead.</summary>
    public string WaitFor(Func<string, bool> matches, string what, double seconds = 30)
    {
        // The program keeps its own time (a steady clock), so a loaded machine only makes it slower: a wait that fails
        // fails late, never early.
        seconds = Math.Max(seconds, MinimumWait);
        var until = Stopwatch.StartNew();
        while (until.Elapsed.TotalSeconds < seconds)
        {
            if (Take(out var line))
            {
                See(line);
                if (matches(line)) return line;
            }
            else if (_process.HasExited && _lines.Count == 0) break;
        }
        Assert.Fail($"The program did not print '{what}…' within {seconds} s. It printed:\n{string.Join("\n", _seen.Where(l => !l.StartsWith("clock ", StringComparison.Ordinal)))}\nErrors:\n{ErrorText}");
        return "";
    }

    /// <summary>The next line: one set aside while frames were counted, else one the program prints within 0.1 s.</summary>
    private bool Take(out string line) => _setAside.TryDequeue(out line!) || _lines.TryTake(out line!, 100);

    private void See(string line)
    {
        _seen.Add(line);
        if (line.StartsWith("taps ", StringComparison.Ordinal)) Taps = int.Parse(line[5..], System.Globalization.CultureInfo.InvariantCulture);
        else if (line.StartsWith("clock ", StringComparison.Ordinal) || line.StartsWith("stage started ", StringComparison.Ordinal))
            Clock = ClockOf(line);
    }

    /// <summary>The game time at the end of a "stage started … at T" or "clock T" line.</summary>
    public static double ClockOf(string line) => double.Parse(line[(line.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The game's clock by the last "clock T" (or "stage started … at T") line waited through.</summary>
    public double Clock { get; private set; }

    /// <summary>Waits until the game's clock, which the game prints every frame while a stage takes taps, stands
    /// <paramref name="seconds"/> past where it stood by the last line waited through.</summary>
    public void WaitForGameSeconds(double seconds)
    {
        double due = Clock + seconds;
        WaitFor(l => l.StartsWith("clock ", StringComparison.Ordinal) && ClockOf(l) >= due, $"clock {due:0.00}", 15);
    }

    /// <summary>The taps counted on the progress bar, by the last "taps N" line waited through.</summary>
    public int Taps { get; private set; }

    /// <summary>Waits until the progress bar has counted <paramref name="count"/> taps of its map.</summary>
    public void WaitForTaps(int count, double seconds = 15)
        => WaitFor(l => l.StartsWith("taps ", StringComparison.Ordinal) && Taps >= count, $"taps {count}", seconds);

    /// <summary>Waits until the screens stand still after the last line waited for: every motion that ends by itself
    /// has ended and every label is drawn. Wait for the line that says what changed first.</summary>
    public void WaitForStill(double seconds = 15)
    {
        // Already still when nothing the game reports came after the last "still" waited through.
        var last = _seen.LastOrDefault(l => !l.StartsWith("clock ", StringComparison.Ordinal) && !l.StartsWith("stats ", StringComparison.Ordinal)
                                            && !l.StartsWith("screenshot ", StringComparison.Ordinal));
        if (last != "still") WaitFor("still", seconds);
    }

    /// <summary>Waits until the program has run <paramref name="frames"/> more frames (by its "stats" lines): time for
    /// something that is not meant to happen to show that it did.</summary>
    public void WaitFrames(int frames)
    {
        // The lines printed meanwhile are left for the waits that follow.
        var aside = new List<string>();
        long Frames()
        {
            try { Send("stats"); }
            catch (IOException) { return long.MaxValue; }
            var until = Stopwatch.StartNew();
            while (until.Elapsed.TotalSeconds < MinimumWait)
            {
                if (!_lines.TryTake(out var line, 100))
                {
                    // A program that has ended (a key that quits it) runs no more frames to wait for.
                    if (_process.HasExited) return long.MaxValue;
                    continue;
                }
                if (!line.StartsWith("stats ", StringComparison.Ordinal)) { aside.Add(line); continue; }
                var words = line.Split(' ');
                return long.Parse(words[Array.IndexOf(words, "frames") + 1], System.Globalization.CultureInfo.InvariantCulture);
            }
            Assert.Fail($"The program did not answer 'stats' within {MinimumWait} s.");
            return 0;
        }
        long first = Frames();
        if (first != long.MaxValue)
            for (long due = first + frames; Frames() < due;) { }
        foreach (var line in aside) _setAside.Enqueue(line);
    }

    /// <summary>The last line starting with <paramref name="prefix"/> among those waited through so far, if any.</summary>
    public string? Last(string prefix) => _seen.LastOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>The line starting with <paramref name="prefix"/> if it was among those waited through so far (a wait for
    /// something printed after it went past it), else the next one.</summary>
    public string WaitForOrSeen(string prefix, double seconds = 30) => Last(prefix) ?? WaitFor(prefix, seconds);

    /// <summary>Whether a line starting with <paramref name="prefix"/> was among those waited through so far.</summary>
    /// <summary>Every line printed so far that starts with <paramref name="prefix"/>, in order.</summary>
    public IReadOnlyList<string> Printed(string prefix) => _seen.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToArray();

    public bool HasPrinted(string prefix) => _seen.Any(l => l.StartsWith(prefix, StringComparison.Ordinal));

    public void Send(string command) { _process.StandardInput.WriteLine(command); _process.StandardInput.Flush(); }

    /// <summary>Asks for a screenshot and returns it once written.</summary>
    public PngImage Screenshot(string path)
    {
        Send($"screenshot {path}");
        var line = WaitFor("screenshot ");
        Assert.StartsWith("screenshot ok", line);
        return PngImage.Read(path);
    }

    public int WaitForExit(double seconds = 30)
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds))) Assert.Fail($"The program did not end within {seconds} s.");
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            try { Send("quit"); } catch (IOException) { }
            if (!_process.WaitForExit(5000)) _process.Kill();
        }
        _process.Dispose();
        try { Directory.Delete(_dataHome, recursive: true); } catch (IOException) { }
    }
}
