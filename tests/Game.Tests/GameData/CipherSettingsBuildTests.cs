/*
 * Runs the solution's cipher settings check in a separate dotnet process with one setting
 * overridden, and judges it by exit code and output. A row pairs the override with the error it
 * must cause, or with null when the setting is acceptable. The process starts in the repository
 * root, found from the bundled documents' folder, because the solution is named by a relative
 * path.
 */
using System.Diagnostics;
using Xunit;

namespace Game.Tests.GameData;

/// <summary>Malformed cipher settings stop the build with a clear error, wherever the values are compiled in.</summary>
public sealed class CipherSettingsBuildTests
{
    /// <summary>
    /// Two levels up from content/remote is the root of the checkout; GetFullPath resolves the ".."
    /// steps.
    /// </summary>
    private static string RepositoryRoot => Path.GetFullPath(Path.Combine(BundledDocuments.Folder, "..", ".."));

    [Theory]
    [InlineData("SnapcourseCipherIV=tooShort", "error SNAP001: The cipher IV (SnapcourseCipherIV) must be 16 characters long; it is 8.")]
    [InlineData("SnapcourseCipherIV=Abcdefgh-2345678", "error SNAP002: The cipher IV (SnapcourseCipherIV) may hold only letters A-Z and a-z, digits and '+'.")]
    [InlineData("SnapcourseCipherKey=Abcdefgh12345678", "error SNAP001: The cipher key (SnapcourseCipherKey) must be 32 characters long; it is 16.")]
    [InlineData("SnapcourseCipherKey=Abcdefgh12345678Abcdefgh 2345678", "error SNAP002: The cipher key (SnapcourseCipherKey)")]
    [InlineData("SnapcourseCipherKey=Abcdefgh12345678Abcdefgh12345678", "error SNAP003: The cipher key (SnapcourseCipherKey) must be the IV (SnapcourseCipherIV) written twice.")]
    [InlineData("SnapcourseCipherIV=Abcdefgh+2345678", null)]
    public async Task The_build_checks_the_cipher_settings(string setting, string? error)
    {
        var (exitCode, output) = await CheckSettings(setting);

        // A null error marks an acceptable value: exit code 0 is enough, and the output serves as
        // the failure message.
        if (error == null)
        {
            Assert.True(exitCode == 0, output);
            return;
        }
        Assert.True(exitCode != 0, output);
        // A substring match, so a row may give just the start of a message, as the SNAP002 row for
        // the key does.
        Assert.Contains(error, output);
        // The values are secrets of the build: the error names the setting, never its value.
        Assert.DoesNotContain(setting[(setting.IndexOf('=') + 1)..], output);
    }

    // Runs only the check of every project of the solution: no restore, no compile, nothing written.
    private static async Task<(int ExitCode, string Output)> CheckSettings(string setting)
    {
        // A property given with -p overrides the value set in the project files. ArgumentList
        // passes each entry as one argument, so the key that contains a space needs no quoting.
        // With node reuse off, no worker process outlives the run.
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { "msbuild", "Snapcourse.sln", "-t:CheckSnapcourseCipherSettings", "-nologo", "-v:q", "-nodeReuse:false", $"-p:{setting}" },
            WorkingDirectory = RepositoryRoot,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var build = Process.Start(start)!;
        // Both streams are read from before the wait: a child that fills an unread pipe blocks on
        // writing and would not exit.
        var stdout = build.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        var stderr = build.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        // A build that hangs ends in a TimeoutException after two minutes rather than holding up
        // the test run.
        await build.WaitForExitAsync(TestContext.Current.CancellationToken).WaitAsync(TimeSpan.FromMinutes(2), TestContext.Current.CancellationToken);
        return (build.ExitCode, await stdout + await stderr);
    }
}
