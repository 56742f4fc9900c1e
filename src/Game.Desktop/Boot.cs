/*
 * Turns the command line into options, finds the content folder, then runs a host whose callback
 * loads one scene. Failures before the host is created return an exit code directly, while a scene
 * failure inside the callback travels out through a captured variable. StageBoot also calls Run
 * for help and other scenes, and shares the exit codes.
 */
using Engine;
using Engine.Content;
using Engine.Desktop;

namespace Snapcourse.Desktop;

/// <summary>Starts the desktop program: reads the command line, opens the window and fills the scene.</summary>
public static class Boot
{
    /// <summary>The scene shown when none is named on the command line.</summary>
    public const string DefaultScene = "scenes/desktop-demo.json";

    public const int UsageExitCode = 64;
    public const int ContentExitCode = 66;

    public static int Run(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h")) { Console.Out.WriteLine(DesktopOptions.Usage); return 0; }
        DesktopOptions options;
        try { options = DesktopOptions.Parse(args); }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return UsageExitCode;
        }

        string content;
        try { content = ContentRoot.Find(); }
        catch (DirectoryNotFoundException e) { Console.Error.WriteLine(e.Message); return ContentExitCode; }

        LogFile.Attach();
        var host = new DesktopHost(options, content);
        // Stays null unless the callback fails to load the scene; then 66 replaces whatever code
        // the host returns after Quit.
        int? failure = null;
        int code = host.Run(h =>
        {
            if (!LoadScene(h, options.Scene ?? DefaultScene)) { failure = ContentExitCode; h.Quit(); }
        });
        return failure ?? code;
    }

    /// <summary>
    /// Only a ContentException becomes false; other exceptions pass on to the caller.
    /// </summary>
    private static bool LoadScene(DesktopHost host, string file)
    {
        ContentTypes.Register(typeof(Boot).Assembly);
        try
        {
            new ContentLoader(host.ContentRoot).LoadScene(file, host.Scene);
            return true;
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine($"The scene cannot be loaded: {e.Message}");
            return false;
        }
    }
}
