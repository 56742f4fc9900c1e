using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>
/// The X display a class of window tests runs on: a private Xvfb of its own, so that classes run side by side without
/// one's synthetic pointer and keys reaching another's windows; else, with no Xvfb installed, the display in DISPLAY,
/// which the classes then take one at a time. <see cref="SkipReason"/> says why there is none.
/// </summary>
public sealed class VirtualScreen : IDisposable
{
    /// <summary>Held by the class that uses the shared display in DISPLAY, for as long as it runs.</summary>
    private static readonly SemaphoreSlim SharedDisplay = new(1, 1);

    private readonly Process? _xvfb;
    private readonly bool _holdsShared;

    public VirtualScreen()
    {
        if (Which("Xvfb") is { } xvfb)
        {
            (_xvfb, Display) = StartXvfb(xvfb);
            if (Display is not null) return;
        }
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing) && Answers(existing))
        {
            SharedDisplay.Wait();
            _holdsShared = true;
            Display = existing;
            return;
        }
        SkipReason = Which("Xvfb") is null ? "no X display and no Xvfb installed (apt-get install xvfb)" : "Xvfb could not be started";
    }

    /// <summary>Starts Xvfb on a display it picks itself (a free number, claimed by its lock file, so test runs that start
    /// at once never share one) and waits until it accepts connections.</summary>
    private static (Process?, string?) StartXvfb(string xvfb)
    {
        // -noreset: without it the server restarts whenever its last client leaves, refusing the next test's window.
        var psi = new ProcessStartInfo(xvfb, "-displayfd 1 -noreset -screen 0 1280x1280x24 -nolisten tcp")
        { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var p = Process.Start(psi)!;
            var number = new System.Collections.Concurrent.BlockingCollection<string>();
            p.OutputDataReceived += (_, e) => { if (e.Data is not null) number.TryAdd(e.Data); };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (number.TryTake(out var line, TimeSpan.FromSeconds(10)) && int.TryParse(line, out int n))
            {
                var display = $":{n}";
                var until = Stopwatch.StartNew();
                while (until.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && !Answers(display)) Thread.Sleep(50);
                if (!p.HasExited && Answers(display)) return (p, display);
            }
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        return (null, null);
    }

    /// <summary>The display to use, e.g. ":91"; null when there is none.</summary>
    public string? Display { get; }

    public string? SkipReason { get; }

    public bool HasXdotool => Which("xdotool") is not null;

    public void SkipUnlessAvailable(bool needsXdotool = false)
    {
        Assert.SkipWhen(Display is null, $"No X server for the window tests: {SkipReason}.");
        Assert.SkipWhen(needsXdotool && !HasXdotool, "xdotool is not installed (apt-get install xdotool); synthetic input cannot be sent.");
    }

    /// <summary>Runs xdotool on this display and returns its output.</summary>
    public string Xdotool(string args)
    {
        var psi = new ProcessStartInfo("xdotool", args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = Display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output.Trim();
    }

    /// <summary>The X window of <paramref name="game"/>, found with xdotool by process, then by title.</summary>
    public string FindWindow(GameProcess game)
    {
        for (int i = 0; i < 200; i++)
        {
            var ids = Xdotool($"search --pid {game.Id}");
            if (ids.Length == 0) ids = Xdotool("search --name Snapcourse");
            if (ids.Length > 0) return ids.Split('\n')[^1].Trim();
            Thread.Sleep(50);
        }
        Assert.Fail("The program's window was not found with xdotool.");
        return "";
    }

    private static bool Answers(string display)
    {
        if (Which("xdpyinfo") is null) return File.Exists($"/tmp/.X11-unix/X{display.TrimStart(':').Split('.')[0]}");
        var psi = new ProcessStartInfo("xdpyinfo") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        return p.WaitForExit(5000) && p.ExitCode == 0;
    }

    private static string? Which(string tool)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    public void Dispose()
    {
        if (_holdsShared) SharedDisplay.Release();
        if (_xvfb is { HasExited: false })
        {
            // A polite stop lets Xvfb remove its lock file; a kill would leave the display number taken.
            using (var term = Process.Start(new ProcessStartInfo("kill", $"-TERM {_xvfb.Id}") { UseShellExecute = false }))
                term?.WaitForExit(2000);
            if (!_xvfb.WaitForExit(5000)) _xvfb.Kill();
        }
        _xvfb?.Dispose();
    }
}
