using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Exporters;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Engine;
using Engine.Content;
using Engine.Desktop;
using Engine.Harness;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EColor = Engine.Rendering.Color;
using Image = Engine.UI.Image;
using Material = Engine.Rendering.Material;
using RlColor = Raylib_cs.Color;

namespace Desktop.Bench;

/// <summary>
/// One frame of 200 lit boxes and 30 widgets with text (rounded panel, two labels, a fill bar, a ring on every
/// third), drawn through the engine (scene, loop, UI layout and pointer routing, renderer) and the same drawing done
/// with raw raylib calls, in one window. Run under a virtual screen; see README notes in the report.
/// </summary>
/// <remarks>
/// Under a software rasterizer the full-size window's frame is mostly the rasterizer filling pixels, the same for both
/// sides. The tiny window draws the same scene, laid out at its full size, into a window 1/30 of its width and
/// height: all but a few pixels fall outside, so what is left is each side's own CPU work and the submission of its
/// draws.
/// </remarks>
[Config(typeof(FrameBenchConfig))]
public class FrameBench
{
    private const int Width = DrawBenchScene.Width, Height = DrawBenchScene.Height;

    [Params("540x960", "18x32")]
    public string Window { get; set; } = "540x960";

    private (int Width, int Height) WindowSize => Window.Split('x') is [var w, var h] ? (int.Parse(w), int.Parse(h)) : (Width, Height);

    private Scene _scene = null!;
    private Loop _loop = null!;
    private RaylibRenderer _renderer = null!;
    private ManualStepClock _clock = null!;

    private Raylib_cs.Mesh _rawCube;
    private LitShader _rawLit = null!;
    private ShadowMap _rawShadow = null!;
    private Vector3 _lightDir;
    private Raylib_cs.Font _rawFont, _rawBold;
    private Matrix4x4[] _rawTransforms = [];
    private RlColor[] _rawColors = [];
    private (RectF Panel, RectF Title, RectF Sub, RectF Bar, float Fill, RectF? Ring, string TitleText, string SubText)[] _rawWidgets = [];
    private Camera _camera = null!;

    /// <summary>
    /// Static, so it outlives a benchmark instance: a second setup in the same process finds the
    /// window open and skips InitWindow.
    /// </summary>
    private static bool s_windowOpen;
    /// <summary>
    /// Path for a one-time picture of the raw frame; null during measured frames, so they skip the
    /// capture.
    /// </summary>
    private string? _rawShot;
    /// <summary>
    /// Made once in Setup, because passing the instance methods to Run directly would allocate a
    /// delegate on each measured call.
    /// </summary>
    private Action _engineFrame = null!, _rawFrame = null!;

    [GlobalSetup]
    public void Setup()
    {
        if (!DisplayProbe.CanOpenWindow(out var reason, out var probe)) throw new InvalidOperationException($"The frame benchmark needs a display: {reason}");
        _engineFrame = EngineFrame;
        _rawFrame = RawFrame;
        using (probe) WindowThread.Instance.Run(SetupOnWindowThread);
    }

    private void SetupOnWindowThread()
    {
        // One window for the whole run, opened once: reopening a window in the same process is not reliable here.
        var (width, height) = WindowSize;
        if (!s_windowOpen)
        {
            SetTraceLogLevel(TraceLogLevel.Warning);
            // As the game's window opens: 4x multisampling.
            SetConfigFlags(ConfigFlags.Msaa4xHint);
            InitWindow(width, height, "frame bench");
            SetTargetFPS(0);
            s_windowOpen = true;
        }
        else if (GetScreenWidth() != width || GetScreenHeight() != height)
        {
            SetWindowSize(width, height);
            // The new size reaches raylib with the window's events, polled at the end of a frame.
            for (int i = 0; i < 100 && (GetScreenWidth() != width || GetScreenHeight() != height); i++)
            {
                BeginDrawing();
                EndDrawing();
                Thread.Sleep(5);
            }
            if (GetScreenWidth() != width || GetScreenHeight() != height)
                throw new InvalidOperationException($"The window stayed {GetScreenWidth()}x{GetScreenHeight()}, not {Window}.");
        }
        var content = ContentRoot.Find();

        _scene = new Scene();
        _renderer = new RaylibRenderer(content, _scene.Log);
        global::Engine.UI.UiSystem.For(_scene).Fonts.Folder = Path.Combine(content, "fonts");
        _scene.Renderer = _renderer;
        _scene.InputSource = new SceneSizedScreen();
        _clock = new ManualStepClock();
        _loop = new Loop(_scene, _clock);
        _camera = DrawBenchScene.Build(_scene);
        _loop.RunFrame();                       // uploads and the first layout
        SetupRaw(content);
    }

    /// <summary>
    /// The same boxes, colours, widgets and texts, to be drawn by hand: only the boxes our layer kept after culling
    /// (from its last frame's draw list), through the same lit shader (shadow lookups with 3x3 filtering, the boxes'
    /// edge light) after the same 1024² shadow depth pass, with every uniform that does not change set once.
    /// </summary>
    private unsafe void SetupRaw(string content)
    {
        var sun = _scene.Find("sun")!.GetComponent<Light>();
        _lightDir = Vector3.Normalize(_scene.Find("sun")!.Transform.Forward);
        _rawLit = new LitShader();
        var lc = sun is null ? new Vector3(0.9f) : new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity;
        var amb = sun?.AmbientColor ?? new EColor(0.4f, 0.4f, 0.45f);
        _rawLit.SetLight(_lightDir, lc, new Vector3(amb.R, amb.G, amb.B));
        _rawLit.SetUnlit(false);
        _rawLit.SetReceive(true);
        _rawLit.SetCutPlane(null);
        _rawLit.SetBox(Vector3.Zero, new Vector3(0.5f));
        _rawLit.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _rawShadow = new ShadowMap();
        _rawCube = GenMeshCube(1, 1, 1);
        var kept = _renderer.WorldList.Opaque.ToArray();
        _rawTransforms = kept.Select(d => Matrix4x4.Transpose(d.Model)).ToArray();
        _rawColors = kept.Select(d => (d.Material?.Color ?? EColor.White).ToRaylib()).ToArray();
        _rawFont = LoadFontEx(Path.Combine(content, "fonts", "DejaVuSans.ttf"), 64, FontCodepoints, FontCodepoints.Length);
        SetTextureFilter(_rawFont.Texture, TextureFilter.Bilinear);
        _rawBold = LoadFontEx(Path.Combine(content, "fonts", "DejaVuSans-Bold.ttf"), 64, FontCodepoints, FontCodepoints.Length);
        SetTextureFilter(_rawBold.Texture, TextureFilter.Bilinear);
        _rawWidgets = _scene.Find("canvas")!.Transform.Children.Select(w =>
        {
            RectF R(string path) => w.Find(path)!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
            var ring = w.Find("ring");
            return (w.GameObject.GetComponent<RectTransform>()!.ScreenRect, R("title"), R("sub"), R("bar"),
                w.Find("bar/fill")!.GameObject.GetComponent<Image>()!.FillAmount, ring is null ? (RectF?)null : R("ring"),
                w.Find("title")!.GameObject.GetComponent<TextLabel>()!.Text, w.Find("sub")!.GameObject.GetComponent<TextLabel>()!.Text);
        }).ToArray();
    }

    /// <summary>
    /// The second argument of Range is a count: the ranges cover 0x20 to 0x7E, 0xA0 to 0x17F and
    /// 0x1EA0 to 0x1EF9. With the six single code points they hold the Vietnamese letters, the đồng
    /// sign and the curly apostrophe of the widget texts; a character outside the set would not be
    /// drawn as itself.
    /// </summary>
    private static readonly int[] FontCodepoints = Enumerable.Range(0x20, 0x5F).Concat(Enumerable.Range(0xA0, 0xE0)).Concat(Enumerable.Range(0x1EA0, 0x5A)).Concat([0x1A0, 0x1A1, 0x1AF, 0x1B0, 0x2019, 0x20AB]).ToArray();

    /// <summary>Our frame, on the window thread (for the check mode's alternation).</summary>
    public Action EngineOnWindow => _engineFrame;

    /// <summary>The raw frame, on the window thread.</summary>
    public Action RawOnWindow => _rawFrame;

    /// <summary>Our frame without the renderer (scene, loop, UI layout and its draw list): where our side's time goes.</summary>
    public Action EngineWithoutRenderer => () => WindowThread.Instance.Run(() =>
    {
        _scene.Renderer = null;
        _clock.Step();
        _loop.RunFrame();
        _scene.Renderer = _renderer;
    });

    /// <summary>Boxes the raw side draws: those our layer kept.</summary>
    public int RawBoxes => _rawTransforms.Length;

    [Benchmark(Description = "engine: scene + loop + UI + renderer")]
    public void Engine() => WindowThread.Instance.Run(_engineFrame);

    [Benchmark(Baseline = true, Description = "raw Raylib-cs calls")]
    public void Raw() => WindowThread.Instance.Run(_rawFrame);

    private void EngineFrame()
    {
        _clock.Step();
        _loop.RunFrame();
    }

    private unsafe void RawFrame()
    {
        BeginDrawing();
        ClearBackground(new RlColor(110, 199, 255, 255));
        BeginMode3D(new Camera3D { Position = Vector3.Zero, Target = -Vector3.UnitZ, Up = Vector3.UnitY, FovY = 60, Projection = CameraProjection.Perspective });
        var t = _camera.Transform;
        _rawShadow.Begin(_lightDir, t.Position + t.Forward * 8f);
        var depth = _rawShadow.Material;
        for (int i = 0; i < _rawTransforms.Length; i++) DrawMesh(_rawCube, depth, _rawTransforms[i]);
        _rawShadow.End();
        _rawLit.SetShadows(true, _rawShadow.LightViewProjection, ShadowMap.Slot);
        Rlgl.ActiveTextureSlot(ShadowMap.Slot);
        Rlgl.EnableTexture(_rawShadow.DepthTexture);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_camera.ProjectionMatrix(Width / (float)Height)));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_camera.WorldToViewMatrix));
        Rlgl.SetCullFace(0);
        var lit = _rawLit.Material;
        for (int i = 0; i < _rawTransforms.Length; i++)
        {
            lit.Maps[0].Color = _rawColors[i];
            DrawMesh(_rawCube, lit, _rawTransforms[i]);
        }
        Rlgl.SetCullFace(1);
        EndMode3D();
        Rlgl.ActiveTextureSlot(ShadowMap.Slot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        var panel = new RlColor(38, 51, 56, 230);
        foreach (var w in _rawWidgets)
        {
            DrawRectangleRounded(Rect(w.Panel), 2 * 12 / MathF.Min(w.Panel.Width, w.Panel.Height), 12, panel);
            DrawRectangleRec(Rect(w.Bar), new RlColor(153, 153, 153, 255));
            DrawRectangleRec(Rect(w.Bar with { Width = w.Bar.Width * w.Fill }), new RlColor(77, 176, 79, 255));
            if (w.Ring is { } r) DrawRing(new Vector2(r.Center.X, r.Center.Y), r.Width / 2 - 5, r.Width / 2, -90, -90 + 252, 44, new RlColor(33, 150, 243, 255));
        }
        foreach (var w in _rawWidgets)
        {
            DrawTextEx(_rawBold, w.TitleText, new Vector2(w.Title.X, w.Title.Y), 15, 0, RlColor.White);
            DrawTextEx(_rawFont, w.SubText, new Vector2(w.Sub.X, w.Sub.Y), 14, 0, RlColor.White);
        }
        if (_rawShot is { } shot)
        {
            Rlgl.DrawRenderBatchActive();
            var image = LoadImageFromScreen();
            ExportImage(image, shot);
            UnloadImage(image);
            _rawShot = null;
        }
        EndDrawing();
    }

    private static Rectangle Rect(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    [GlobalCleanup]
    public void Cleanup() => WindowThread.Instance.Run(CleanupOnWindowThread);

    private unsafe void CleanupOnWindowThread()
    {
        var dir = Path.Combine(Path.GetTempPath(), "desktop-bench");
        var ours = Path.Combine(dir, $"engine-frame-{Window}.png");
        _renderer.RequestScreenshot(ours);
        EngineFrame();
        Console.WriteLine($"// screenshot of the engine's frame: {ours}");
        _rawShot = Path.Combine(dir, $"raw-frame-{Window}.png");
        var raw = _rawShot;
        RawFrame();
        Console.WriteLine($"// screenshot of the raw frame: {raw}");
        UnloadMesh(_rawCube);
        _rawLit.Dispose();
        _rawShadow.Dispose();
        UnloadFont(_rawFont);
        UnloadFont(_rawBold);
        _scene.Clear();
        _renderer.Dispose();
    }

    /// <summary>
    /// The screen as the scene is built for, whatever the window's size, so the tiny window draws the same layout. The
    /// benchmark sends no input; the raw side reads none either.
    /// </summary>
    private sealed class SceneSizedScreen : IInputSource
    {
        public void Poll(Input input) => input.SetScreenSize(new Vector2(Width, Height));
    }

    /// <summary>A clock that moves one 60th of a second per frame, so every frame does the same work.</summary>
    private sealed class ManualStepClock : IClock
    {
        public double Now { get; private set; }
        public void Step() => Now += 1 / 60.0;
    }
}

/// <summary>
/// In process: the window belongs to the thread that opened it, and the built program may live outside the source
/// tree (an isolated artifacts folder), where a generated child project could not be built.
/// </summary>
public sealed class FrameBenchConfig : ManualConfig
{
    public FrameBenchConfig()
    {
        AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithLaunchCount(1).WithWarmupCount(5).WithIterationCount(15));
        AddColumnProvider(DefaultColumnProviders.Instance);
        AddLogger(ConsoleLogger.Default);
        AddExporter(MarkdownExporter.GitHub);
    }
}

internal static class ColorExtensions
{
    public static RlColor ToRaylib(this EColor c) => new(EColor.ToByte(c.R), EColor.ToByte(c.G), EColor.ToByte(c.B), EColor.ToByte(c.A));
}
