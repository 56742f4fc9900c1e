/*
 * Fills the host's scene from a scene file, then adds what a sandbox session needs around it:
 * physics, a reset behaviour and, for scripted runs, a reporter. ReadSwitch only stores the
 * command line's choices, so it has to run before Setup for a chosen scene to take effect.
 */
using Engine.Content;
using Engine.Desktop;
using Engine.Physics;

namespace SlicingSandbox;

/// <summary>The slicing sandbox on the desktop: the scene with physics, the fracturable objects' set-up checked, and
/// the reset key.</summary>
public sealed class SandboxProgram : DesktopProgram
{
    public const string DefaultScene = "scenes/slicing-sandbox.json";

    private string _scene = DefaultScene;
    private string? _content;

    public override string Name => "SlicingSandbox";

    public override string Title => "Slicing sandbox";

    public override string LogFileName => "slicing-sandbox.log";

    // Flying about wants a landscape window; --size still wins.
    public override (int Width, int Height)? WindowSize => (1280, 720);

    public override string Usage => """
          --scene FILE            scene inside the content folder (default scenes/slicing-sandbox.json)
          --content DIR           content folder (default: the one next to the program or above it)
        """;

    public override string Notes => """
        keys: W A S D and the mouse fly the camera, Q/E turn the cutting plane, left Shift cuts, Space fires,
        R puts everything back, H shows or hides the help.
        """;

    public override string? ContentFolder => _content;

    /// <summary>
    /// Calls value only for a switch it knows; for any other it returns false with the argument
    /// unread.
    /// </summary>
    public override bool ReadSwitch(string name, Func<string> value)
    {
        switch (name)
        {
            case "--scene": _scene = value(); return true;
            case "--content": _content = value(); return true;
            default: return false;
        }
    }

    public override void Setup(DesktopHost host)
    {
        ContentTypes.Register(typeof(Slice).Assembly);
        // A physics world already on the scene is kept; only a scene without one gets a new one,
        // before the objects load.
        if (host.Scene.Physics is null) PhysicsWorld.Install(host.Scene);
        new ContentLoader(host.ContentRoot).LoadScene(_scene, host.Scene);
        foreach (var f in host.Scene.FindObjectsOfType<Fracture>(includeInactive: true)) f.OnValidate();
        foreach (var p in host.Scene.FindObjectsOfType<Prefracture>(includeInactive: true)) p.OnValidate();
        // Added after the load because its Start records the poses of the Slice and Fracture
        // objects it finds, which R later restores.
        host.Scene.CreateObject("Sandbox Reset").AddComponent<SandboxReset>();
        // Setup replaces the reporter's default print action, which discards every line.
        if (host.Options.Scripted) host.Scene.CreateObject("Sandbox Report").AddComponent<SandboxReport>().Setup(host.Report);
    }
}
