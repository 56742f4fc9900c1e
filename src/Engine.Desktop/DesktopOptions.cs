using System.Globalization;

namespace Engine.Desktop;

/// <summary>
/// How a desktop program's window runs, from its command line. The scripted switches are for automated runs:
/// <c>--frames N</c> quits after N frames, <c>--screenshot PATH</c> writes the last of those frames (or the frame of
/// <c>--screenshot-frame N</c>), <c>--quit-after S</c> quits after S seconds, <c>--commands</c> reads commands from
/// standard input (<c>screenshot PATH</c>, <c>stats</c>, <c>alloc</c> or <c>alloc N</c>, <c>quit</c>) and reports on standard output.
/// </summary>
public sealed record DesktopOptions
{
    public string Title { get; init; } = "Snapcourse";
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public int TargetFps { get; init; } = 60;
    public bool Fullscreen { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public int? ScreenshotFrame { get; init; }
    public double? QuitAfter { get; init; }
    public bool Commands { get; init; }
    public bool Mute { get; init; }

    /// <summary>Whether a frame lasts at most two frames (2/<see cref="TargetFps"/> s) of game time however long it
    /// takes, and at least one, so that a scripted run on a loaded machine plays nearly as on an idle one, only slower:
    /// without it a slow frame lasts up to a tenth of a second, and taps timed by the game's clock land late.</summary>
    public bool SteadyClock { get; init; }

    /// <summary>Whether the log file also takes the debug lines (per-frame diagnostics), which it leaves out by default.</summary>
    public bool DebugLog { get; init; }

    /// <summary>Whether the run is driven by a script (it then reports what it does on standard output).</summary>
    public bool Scripted => Frames is not null || QuitAfter is not null || Commands || Screenshot is not null;

    /// <summary>The window switches, one per line, for a program's usage text.</summary>
    public static string Usage => UsageFor(new DesktopOptions());

    /// <summary>The window switches with the defaults of a program that starts from <paramref name="defaults"/>.</summary>
    public static string UsageFor(DesktopOptions defaults) => $"""
          --size WxH              window size in pixels (default {defaults.Width}x{defaults.Height})
          --fullscreen            start fullscreen (F11 toggles)
          --fps N                 frame rate cap; 0 for none (default {defaults.TargetFps})
          --mute                  no sound
          --debug-log             write debug lines (per-frame diagnostics) to the log file too
          --frames N              quit after N frames
          --screenshot PATH       write a PNG of the last frame (or of --screenshot-frame N)
          --quit-after SECONDS    quit after this long
          --commands              read 'screenshot PATH', 'stats', 'alloc' and 'quit' lines from standard input
          --steady-clock          a frame lasts one to two frames of game time, however long it takes (scripted runs)
        """;

    /// <summary>Reads the window switches of <paramref name="args"/> over <paramref name="defaults"/>; any other switch
    /// goes to <paramref name="programSwitch"/> (its name, and a function that takes the switch's value), which says
    /// whether it was one of the program's own.</summary>
    /// <exception cref="FormatException">An unknown switch or a malformed value, with what was expected.</exception>
    public static DesktopOptions Parse(IReadOnlyList<string> args, Func<string, Func<string>, bool>? programSwitch = null,
        DesktopOptions? defaults = null)
    {
        var o = defaults ?? new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Count ? args[++i] : throw new FormatException($"{a} needs a value.");
            int Int(string s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= 0
                ? v : throw new FormatException($"{a} expects a whole number, not '{s}'.");
            switch (a)
            {
                case "--size":
                    var parts = Next().Split('x', 'X');
                    if (parts.Length != 2) throw new FormatException("--size expects WIDTHxHEIGHT, e.g. 540x960.");
                    int w = Int(parts[0]), h = Int(parts[1]);
                    if (w < 64 || h < 64) throw new FormatException("--size must be at least 64x64.");
                    o = o with { Width = w, Height = h };
                    break;
                case "--fullscreen": o = o with { Fullscreen = true }; break;
                case "--fps": o = o with { TargetFps = Int(Next()) }; break;
                case "--mute": o = o with { Mute = true }; break;
                case "--debug-log": o = o with { DebugLog = true }; break;
                case "--frames": o = o with { Frames = Math.Max(1, Int(Next())) }; break;
                case "--screenshot": o = o with { Screenshot = Next() }; break;
                case "--screenshot-frame": o = o with { ScreenshotFrame = Math.Max(1, Int(Next())) }; break;
                case "--quit-after":
                    var s = Next();
                    if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var sec) || sec < 0)
                        throw new FormatException($"--quit-after expects seconds, not '{s}'.");
                    o = o with { QuitAfter = sec };
                    break;
                case "--commands": o = o with { Commands = true }; break;
                case "--steady-clock": o = o with { SteadyClock = true }; break;
                default:
                    if (programSwitch is null || !programSwitch(a, Next)) throw new FormatException($"Unknown option '{a}'.");
                    break;
            }
        }
        if (o.Screenshot is not null && o.Frames is null && o.ScreenshotFrame is null && !o.Commands)
            o = o with { Frames = 10 };
        return o;
    }
}
