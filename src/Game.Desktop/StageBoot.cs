/*
 * Chooses between two start paths by peeking at the raw arguments before they are parsed. Help or
 * another scene's name goes to Boot.Run with the arguments unchanged; otherwise the stages are
 * loaded here. Both paths report bad usage, missing content and load failures with the same exit
 * codes.
 */
using Core;
using Core.Utility;
using Engine.Content;
using Engine.Desktop;
using Engine.Services;

namespace Snapcourse.Desktop;

/// <summary>
/// Starts the program on the game's stages: the first scene, with physics, played stage after stage. A different
/// scene named on the command line goes to the plain <see cref="Boot"/>.
/// </summary>
public static class StageBoot
{
    public static int Run(string[] args)
    {
        int at = Array.IndexOf(args, "--scene");
        // With --scene as the last argument there is no value to read, so named stays null and
        // DesktopOptions.Parse below judges the arguments.
        string? named = at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
        if (args.Contains("--help") || args.Contains("-h") || (named is not null && named != StageSceneLoader.MainScene))
            return Boot.Run(args);

        DesktopOptions options;
        try { options = DesktopOptions.Parse(args); }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return Boot.UsageExitCode;
        }

        string content;
        try { content = ContentRoot.Find(); }
        catch (DirectoryNotFoundException e) { Console.Error.WriteLine(e.Message); return Boot.ContentExitCode; }

        LogFile.Attach();
        var host = new DesktopHost(options, content);
        int? failure = null;
        int code = host.Run(h =>
        {
            // Preferences are prepared before the stages load, the same order GameProgram.Setup
            // keeps.
            GameBoot.Prepare(h.Scene, Preferences.OpenDefault(h.Scene.Log));
            try { StageSceneLoader.Load(h.Scene, new ContentLoader(h.ContentRoot)); }
            catch (ContentException e)
            {
                Console.Error.WriteLine($"The stages cannot be loaded: {e.Message}");
                failure = Boot.ContentExitCode;
                h.Quit();
            }
        });
        // A load failure recorded in the callback wins over the host's own code.
        return failure ?? code;
    }
}
