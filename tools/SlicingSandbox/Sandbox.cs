/*
 * Runs the slicing scene in a desktop window and turns the outcome into an exit code. Run parses
 * the arguments, finds the content folder and starts the host, whose callback calls Load to fill
 * the scene. Bad arguments and a missing content folder end the run before a host exists; a scene
 * that fails to load ends it from inside the callback.
 */
using Engine;
using Engine.Content;
using Engine.Desktop;
using Engine.Physics;

namespace SlicingSandbox;

/// <summary>Opens the window on the sandbox scene with physics, checks the fracturable objects' set-up and adds the
/// reset key.</summary>
public static class Sandbox
{
    public const string DefaultScene = "scenes/slicing-sandbox.json";

    public const int UsageExitCode = 64;
    public const int ContentExitCode = 66;

    public static int Run(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.Out.WriteLine(DesktopOptions.Usage.Replace("Game.Desktop", "SlicingSandbox", StringComparison.Ordinal));
            return 0;
        }
        DesktopOptions options;
        try { options = DesktopOptions.Parse(args); }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            return UsageExitCode;
        }
        // A landscape window suits flying about; a size on the command line still wins.
        options = options with { Title = "Slicing sandbox" };
        // Looks at the raw arguments, since the parsed options hold a size whether or not one was
        // given.
        if (!args.Contains("--size")) options = options with { Width = 1280, Height = 720 };

        string content;
        try { content = ContentRoot.Find(); }
        catch (DirectoryNotFoundException e) { Console.Error.WriteLine(e.Message); return ContentExitCode; }

        var host = new DesktopHost(options, content);
        // Set inside the callback and preferred over the host's own code, so a failed load still
        // returns 66 after Quit.
        int? failure = null;
        int code = host.Run(h =>
        {
            if (!Load(h, options.Scene ?? DefaultScene)) { failure = ContentExitCode; h.Quit(); }
        });
        return failure ?? code;
    }

    private static bool Load(DesktopHost host, string file)
    {
        ContentTypes.Register(typeof(Slice).Assembly);
        PhysicsWorld.Install(host.Scene);
        // Only ContentException becomes a message and false; other exceptions pass through to the
        // host.
        try { new ContentLoader(host.ContentRoot).LoadScene(file, host.Scene); }
        catch (ContentException e)
        {
            Console.Error.WriteLine($"The scene cannot be loaded: {e.Message}");
            return false;
        }
        foreach (var f in host.Scene.FindObjectsOfType<Fracture>(includeInactive: true)) f.OnValidate();
        foreach (var p in host.Scene.FindObjectsOfType<Prefracture>(includeInactive: true)) p.OnValidate();
        // Added after the load because its Start records the poses of the Slice and Fracture
        // objects it later restores.
        host.Scene.CreateObject("Sandbox Reset").AddComponent<SandboxReset>();
        return true;
    }
}
