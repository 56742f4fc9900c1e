using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Slicing.Bench;

/// <summary>
/// The external triangulators the benchmarks measure ours against: a native library over CGAL (called in process, so
/// only the triangulation is timed) and a persistent node process running delaunator. Both are built by
/// setup-anchors.sh into <see cref="Folder"/>; a missing anchor makes its benchmarks fail, not the run.
/// </summary>
internal static class Anchors
{
    public static string Folder => Environment.GetEnvironmentVariable("ANCHOR_DIR") is { Length: > 0 } d ? d : "/tmp/slicing-anchors";

    /// <summary>Runs the setup script next to this source file once; its output goes to the console.</summary>
    public static void Setup([CallerFilePath] string sourceFile = "")
    {
        string script = Path.Combine(Path.GetDirectoryName(sourceFile)!, "setup-anchors.sh");
        if (!File.Exists(script)) { Console.WriteLine($"anchor setup script not found at {script}"); return; }
        var psi = new ProcessStartInfo("bash") { UseShellExecute = false };
        psi.ArgumentList.Add(script);
        psi.Environment["ANCHOR_DIR"] = Folder;
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        if (p.ExitCode != 0) Console.WriteLine($"anchor setup failed with exit code {p.ExitCode}; the anchors' benchmarks will fail");
    }

    private static IntPtr s_cgal;
    private static unsafe delegate* unmanaged<double*, int, int> s_delaunay;
    private static unsafe delegate* unmanaged<double*, int, double*, int, int> s_constrained;

    private static unsafe void LoadCgal()
    {
        if (s_cgal != IntPtr.Zero) return;
        s_cgal = NativeLibrary.Load(Path.Combine(Folder, "libcgal_anchor.so"));
        s_delaunay = (delegate* unmanaged<double*, int, int>)NativeLibrary.GetExport(s_cgal, "anchor_delaunay");
        s_constrained = (delegate* unmanaged<double*, int, double*, int, int>)NativeLibrary.GetExport(s_cgal, "anchor_constrained");
    }

    /// <summary>CGAL's Delaunay triangulation of x, y pairs; returns its face count.</summary>
    public static unsafe int CgalDelaunay(double[] xy)
    {
        LoadCgal();
        fixed (double* p = xy) return s_delaunay(p, xy.Length / 2);
    }

    /// <summary>CGAL's constrained Delaunay triangulation of an outline and a hole; returns the faces inside.</summary>
    public static unsafe int CgalConstrained(double[] outer, double[] hole)
    {
        LoadCgal();
        fixed (double* o = outer)
        fixed (double* h = hole)
            return s_constrained(o, outer.Length / 2, h, hole.Length / 2);
    }

    /// <summary>A node process holding one point set; each run triangulates it a given number of times.</summary>
    public sealed class Delaunator : IDisposable
    {
        private readonly Process _node;

        public Delaunator(double[] xy)
        {
            string file = Path.Combine(Path.GetTempPath(), $"slicing-bench-{Environment.ProcessId}-{xy.Length}.bin");
            File.WriteAllBytes(file, MemoryMarshal.AsBytes(xy.AsSpan()).ToArray());
            var psi = new ProcessStartInfo("node")
            {
                UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, WorkingDirectory = Folder,
            };
            psi.ArgumentList.Add(Path.Combine(Folder, "delaunator_anchor.mjs"));
            _node = Process.Start(psi)!;
            Command($"load {file}");
            File.Delete(file);
        }

        public int Run(int repetitions) => int.Parse(Command($"run {repetitions}"));

        private string Command(string line)
        {
            _node.StandardInput.WriteLine(line);
            _node.StandardInput.Flush();
            string reply = _node.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the delaunator anchor exited");
            if (!reply.StartsWith("ok ", StringComparison.Ordinal)) throw new InvalidOperationException($"delaunator anchor: {reply}");
            return reply[3..];
        }

        public void Dispose()
        {
            try { _node.StandardInput.WriteLine("quit"); _node.WaitForExit(2000); } catch (IOException) { }
            if (!_node.HasExited) _node.Kill();
            _node.Dispose();
        }
    }
}
