using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>
/// The X display the window tests run on: the one in DISPLAY when it answers, else a private Xvfb started for the test
/// run. <see cref="SkipReason"/> says why there is none.
/// </summary>
public sealed class VirtualScreen : IDisposable
{
    private readonly Process? _xvfb;

    public VirtualScreen()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing) && Answers(existing)) { Display = existing; return; }
        if (Which("Xvfb") is null) { SkipReason = "no X display and no Xvfb installed (apt-get install xvfb)"; return; }
        for (int n = 140; n < 200 && Display is null; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            // -noreset: without it the server restarts whenever its last client leaves, refusing the next test's window.
            var p = Process.Start(new ProcessStartInfo("Xvfb", $":{n} -noreset -screen 0 1280x1280x24 -nolisten tcp")
            { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false })!;
            p.ErrorDataReceived += (_, _) => { }; p.BeginErrorReadLine(); p.OutputDataReceived += (_, _) => { }; p.BeginOutputReadLine();
            var until = Stopwatch.StartNew();
            while (until.Elapsed < TimeSpan.FromSeconds(5) && !p.HasExited && !Answers($":{n}")) Thread.Sleep(50);
            if (!p.HasExited && Answers($":{n}")) { _xvfb = p; Display = $":{n}"; }
            else if (!p.HasExited) p.Kill();
        }
        if (Display is null) SkipReason = "Xvfb could not be started on any display :140–:199";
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
        for (int i = 0; i < 50; i++)
        {
            var ids = Xdotool($"search --pid {game.Id}");
            if (ids.Length == 0) ids = Xdotool("search --name Snapcourse");
            if (ids.Length > 0) return ids.Split('\n')[^1].Trim();
            Thread.Sleep(100);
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
