using System.Collections.Concurrent;
using System.Numerics;
using Engine.Audio;
using Engine.Services;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Desktop;

/// <summary>
/// The desktop program's frame driver: opens the window, installs the raylib renderer and input source on a
/// <see cref="Scene"/>, and runs its <see cref="Loop"/> on a real clock until the window closes or a scripted run ends.
/// </summary>
/// <remarks>
/// Everything happens on the thread that calls <see cref="Run"/>. F11 toggles fullscreen; Escape is left to the game
/// (it is the back key). Scripted runs (see <see cref="DesktopOptions"/>) print one line per event on standard output:
/// <c>ready WxH</c>, <c>resized WxH</c>, <c>screenshot ok|failed PATH</c>, <c>stats …</c> (frames, GPU meshes and
/// textures, physics bodies and colliders, scene objects, each a name followed by its count), <c>alloc …</c> (what the
/// window thread's frames allocated since the last <c>alloc</c>: frames counted, bytes, frames that allocated, the most
/// one did, the physics library's own bytes apart, frames left out because they reported an event), <c>quit</c>.
/// </remarks>
public sealed class DesktopHost : IApplication
{
    private readonly ConcurrentQueue<string> _commands = new();
    private readonly List<string> _framed = new();
    private bool _inFrame;
    private bool _quit;
    private readonly object _displayGate = new();
    private bool _displayReady;
    private Action? _onDisplayReady;
    private FrameBytes _frameBytes;
    private int _allocDue;
    private long _reportingBytes;

    /// <summary>The managed bytes of the frames since the last <c>alloc</c> command: the whole frame on the window
    /// thread (input, game, physics, drawing, audio), the physics library's growth of its own pools and the script's
    /// reporter apart. A frame that reported an event (a stage started, a screen shown; not the clock a stage reports
    /// every frame) is one of the flow's, left out, and so are the first frames of the run.</summary>
    private struct FrameBytes
    {
        public int Frames, Allocating, LeftOut;
        public long Bytes, Max, Library;

        public void Add(long bytes, long library, bool counted)
        {
            if (!counted) { LeftOut++; return; }
            Frames++;
            Library += library;
            bytes -= library;
            if (bytes == 0) return;
            Allocating++;
            Bytes += bytes;
            Max = Math.Max(Max, bytes);
        }

        public override readonly string ToString() =>
            $"alloc frames {Frames} bytes {Bytes} allocating {Allocating} max {Max} library {Library} left-out {LeftOut}";
    }

    public DesktopHost(DesktopOptions options, string contentRoot, Log? log = null)
    {
        Options = options;
        ContentRoot = contentRoot;
        Scene = new Scene(log);
    }

    public DesktopOptions Options { get; }
    public string ContentRoot { get; }
    public Scene Scene { get; }
    public Loop? Loop { get; private set; }
    public RaylibRenderer? Renderer { get; private set; }
    public AudioService? Audio { get; private set; }

    /// <summary>Tells the frame's allocation count that a scripted run's reporter made <paramref name="bytes"/> on the
    /// window thread in this frame: its lines are the script's, not the program's, and are not counted.</summary>
    public void CountReporting(long bytes) => _reportingBytes += bytes;

    /// <summary>Frames run so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Ends the run after the current frame.</summary>
    public void Quit() => _quit = true;

    private bool _fullscreen;

    /// <summary>The window fills the screen without a border (F11 and the command line's --fullscreen toggle it too).</summary>
    public bool Fullscreen
    {
        get => _fullscreen;
        set
        {
            if (value == _fullscreen) return;
            ToggleBorderlessWindowed();
            _fullscreen = value;
        }
    }

    /// <summary>Writes a line to standard output in scripted runs (tests wait for these). A line reported during a frame
    /// is written once that frame is drawn, so a reader that sees it can also see what it says.</summary>
    public void Report(string line)
    {
        if (!Options.Scripted) return;
        if (_inFrame) _framed.Add(line);
        else Console.Out.WriteLine(line);
    }

    /// <summary>Runs <paramref name="action"/> once the display is known to take a window: at once if it already is,
    /// else on the main thread right after the check, never when the program cannot start. Work that only a started
    /// program needs (opening the sound device) waits for this, so a program that cannot start says why on a quiet
    /// terminal.</summary>
    public void WhenDisplayReady(Action action)
    {
        lock (_displayGate)
        {
            if (!_displayReady) { _onDisplayReady += action; return; }
        }
        action();
    }

    /// <summary>
    /// Opens the window, calls <paramref name="setup"/> to fill the scene, and runs frames until the end.
    /// Returns how the run ended: <see cref="ExitCode.Ok"/>, or <see cref="ExitCode.NoDisplay"/> when no window can be
    /// opened. Programs start through <see cref="DesktopBoot"/>, which calls this.
    /// </summary>
    public ExitCode Run(Action<DesktopHost> setup)
    {
        StartupTrace.Mark("boot");
        if (!DisplayProbe.CanOpenWindow(out var reason, out var probe))
        {
            Console.Error.WriteLine($"{Options.Title} cannot start: {reason}");
            return ExitCode.NoDisplay;
        }
        Action? ready;
        lock (_displayGate) { _displayReady = true; ready = _onDisplayReady; _onDisplayReady = null; }
        ready?.Invoke();
        using (probe)
        {
            SetTraceLogLevel(TraceLogLevel.Warning);
            // 4× multisampling: hill outlines and box edges would show every stair step otherwise.
            var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint;
            SetConfigFlags(flags);
            StartupTrace.Mark("probe");
            InitWindow(Options.Width, Options.Height, Options.Title);
        }
        // Held until the window is up, the probe's connection keeps a server that resets when its last client leaves
        // from resetting under the window. A display that refuses the window anyway (it went away, its GL driver does
        // not load) is past saving with the bundled raylib, which goes on into its GL setup and crashes; a raylib that
        // returns without a window must not reach the window calls below.
        if (!IsWindowReady())
        {
            Console.Error.WriteLine($"{Options.Title} cannot start: the display '{Environment.GetEnvironmentVariable("DISPLAY")}' "
                                    + "refused to open a window with OpenGL (see the GLFW error above).");
            return ExitCode.NoDisplay;
        }
        StartupTrace.Mark("window");
        Scene.EnterAsHost();
        try
        {
            SetExitKey(KeyboardKey.Null);
            SetWindowMinSize(240, 320);
            SetTargetFPS(Options.TargetFps);
            SetIcon();
            if (Options.Fullscreen) Fullscreen = true;
            Scene.Services.Set<IApplication>(this);

            Audio = new AudioService(Scene.Log, Options.Mute);
            Scene.Services.Set<IAudioService>(Audio);
            StartupTrace.Mark("audio");
            Scene.Services.Set<IClipboard>(new RaylibClipboard());
            Renderer = new RaylibRenderer(ContentRoot, Scene.Log);
            Renderer.ScreenshotTaken += (path, ok) => Report($"screenshot {(ok ? "ok" : "failed")} {path}");
            Scene.Renderer = Renderer;
            Scene.InputSource = new RaylibInput();
            Scene.Input.SetScreenSize(new Vector2(GetScreenWidth(), GetScreenHeight()));
            if (Options.Commands) StartCommandReader();
            var fonts = Engine.UI.UiSystem.For(Scene).Fonts;
            fonts.Folder = Path.Combine(ContentRoot, "fonts");
            fonts.Log = Scene.Log;
            StartupTrace.Mark("renderer");

            setup(this);
            StartupTrace.Mark("setup");
            if (Scene.Services.Find<Preferences>() is { } preferences) Audio.UsePreferences(preferences);
            RunFrames();
            Report("quit");
            return ExitCode.Ok;
        }
        finally
        {
            Scene.Clear();
            (Scene.InputSource as IDisposable)?.Dispose();
            Scene.LeaveAsHost();
            Renderer?.Dispose();
            Audio?.Dispose();
            CloseWindow();
        }
    }

    /// <summary>The first frames each leave a start-up mark: the menu is up within a few of them.</summary>
    private const int TracedFrames = 12;

    private void RunFrames()
    {
        // A steady clock moves on by the real time a frame took, but by at least one frame and at most two.
        var real = new RealClock();
        var steady = Options.SteadyClock ? new ManualClock() : null;
        IClock clock = steady is not null ? steady : real;
        double frameSeconds = 1.0 / (Options.TargetFps > 0 ? Options.TargetFps : 60), lastReal = 0;
        Loop = new Loop(Scene, clock);
        var size = new Vector2(GetScreenWidth(), GetScreenHeight());
        while (!_quit)
        {
            if (WindowShouldClose()) break;
            RunCommands();
            if (Options.Frames is { } last && Frames + 1 == last && Options.Screenshot is { } shot && Options.ScreenshotFrame is null)
                Renderer!.RequestScreenshot(shot);
            if (Options.ScreenshotFrame is { } at && Frames + 1 == at && Options.Screenshot is { } shot2)
                Renderer!.RequestScreenshot(shot2);

            var physics = Physics.PhysicsWorld.Of(Scene);
            long library = physics?.LibraryAllocatedBytes ?? 0;
            _reportingBytes = 0;
            long start = GC.GetAllocatedBytesForCurrentThread();
            _inFrame = true;
            if (steady is not null)
            {
                double tick = real.Now;
                steady.Advance(Math.Clamp(tick - lastReal, frameSeconds, 2 * frameSeconds));
                lastReal = tick;
            }
            long bytes;
            bool flowEvent;
            try { Loop.RunFrame(); }
            finally
            {
                bytes = GC.GetAllocatedBytesForCurrentThread() - start - _reportingBytes;
                flowEvent = _framed.Exists(static l => !l.StartsWith("clock ", StringComparison.Ordinal));
                FlushFramed();
            }
            Frames++;
            if (Frames <= TracedFrames) StartupTrace.Mark($"frame{Frames}");
            long audioStart = GC.GetAllocatedBytesForCurrentThread();
            Audio!.Update();
            bytes += GC.GetAllocatedBytesForCurrentThread() - audioStart;
            _frameBytes.Add(bytes, (physics?.LibraryAllocatedBytes ?? 0) - library, counted: !flowEvent && Frames > TracedFrames);
            if (_allocDue > 0 && _frameBytes.Frames >= _allocDue)
            {
                _allocDue = 0;
                Report(_frameBytes.ToString());
                _frameBytes = default;
            }

            if (Frames == 1) Report($"ready {GetScreenWidth()}x{GetScreenHeight()}");
            var now = new Vector2(GetScreenWidth(), GetScreenHeight());
            if (now != size) { size = now; Report($"resized {now.X}x{now.Y}"); }
            if (Scene.Input.KeyDown(Key.F11)) Fullscreen = !Fullscreen;
            if (Options.Frames is { } n && Frames >= n) break;
            if (Options.QuitAfter is { } s && clock.Now >= s) break;
        }
    }

    private void FlushFramed()
    {
        _inFrame = false;
        foreach (var line in _framed) Console.Out.WriteLine(line);
        _framed.Clear();
    }

    private void StartCommandReader()
    {
        var reader = new Thread(() =>
        {
            try
            {
                for (string? line; (line = Console.In.ReadLine()) is not null;) _commands.Enqueue(line.Trim());
            }
            catch (IOException) { }
            _commands.Enqueue("quit");
        })
        { IsBackground = true, Name = "command reader" };
        reader.Start();
    }

    private void RunCommands()
    {
        while (_commands.TryDequeue(out var line))
        {
            var parts = line.Split(' ', 2, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (parts.Length == 0) continue;
            switch (parts[0])
            {
                case "screenshot" when parts.Length == 2: Renderer!.RequestScreenshot(parts[1]); break;
                case "quit": _quit = true; break;
                case "alloc" when parts.Length == 2 && int.TryParse(parts[1], out var count) && count > 0:
                    // Counts afresh and reports by itself once that many frames have been counted.
                    _frameBytes = default;
                    _allocDue = count;
                    break;
                case "alloc":
                    Report(_frameBytes.ToString());
                    _frameBytes = default;
                    break;
                case "stats":
                    var (meshes, textures) = Renderer!.GpuResourceCount;
                    var physics = Physics.PhysicsWorld.Of(Scene);
                    Report($"stats frames {Frames} gpu-meshes {meshes} gpu-textures {textures} " +
                           $"physics-bodies {physics?.BodyCount ?? 0} physics-colliders {physics?.ColliderCount ?? 0} " +
                           $"objects {Scene.AllObjects().Count()}");
                    break;
                default: Report($"unknown command {line}"); break;
            }
        }
    }

    private static void SetIcon()
    {
        var image = GenImageColor(64, 64, new Raylib_cs.Color(0, 0, 0, 0));
        ImageDrawRectangle(ref image, 4, 4, 56, 56, new Raylib_cs.Color(255, 179, 71, 255));
        ImageDrawCircle(ref image, 32, 32, 16, new Raylib_cs.Color(255, 255, 255, 255));
        ImageDrawRectangle(ref image, 10, 30, 44, 4, new Raylib_cs.Color(60, 60, 80, 255));
        SetWindowIcon(image);
        UnloadImage(image);
    }
}
