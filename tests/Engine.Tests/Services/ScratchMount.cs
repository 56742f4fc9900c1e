using System.Diagnostics;
using Xunit;

namespace Engine.Tests.Services;

/// <summary>
/// A tiny memory file system of its own, so that a test can fill a data folder to the last byte or make it read-only
/// (permissions alone stop no root). Needs the right to mount; tests skip without it.
/// </summary>
public sealed class ScratchMount : IDisposable
{
    private ScratchMount(string folder) => Folder = folder;

    public string Folder { get; }

    /// <summary>A fresh file system of <paramref name="kilobytes"/>, or the test is skipped.</summary>
    public static ScratchMount Create(int kilobytes)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux() && Environment.UserName == "root", "mounting a scratch file system needs root on Linux");
        var folder = Directory.CreateTempSubdirectory("scratch-mount-").FullName;
        if (!Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k,mode=0755", "tmpfs", folder))
        {
            Directory.Delete(folder);
            Assert.Skip("this machine does not allow mounting a scratch file system");
        }
        return new ScratchMount(folder);
    }

    /// <summary>Makes the file system read-only (or writable again), keeping what it holds.</summary>
    public void SetReadOnly(bool readOnly) =>
        Assert.True(Run("mount", "-o", readOnly ? "remount,ro" : "remount,rw", Folder), "remount failed");

    /// <summary>Takes every free byte with a filler file; deleting it frees them again.</summary>
    public string Fill()
    {
        var filler = Path.Combine(Folder, "filler");
        // Unbuffered, so that nothing is left to fail at the close.
        using var fs = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        for (int size = block.Length; size > 0; size /= 2)
        {
            try
            {
                while (true) fs.Write(block, 0, size);
            }
            catch (IOException) { }
        }
        return filler;
    }

    public void Dispose()
    {
        Run("umount", "-l", Folder);
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }

    private static bool Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}
