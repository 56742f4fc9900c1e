using System.Numerics;
using Engine.Rendering;
using Engine.Services;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Desktop;

/// <summary>
/// Draws a scene with raylib: the background, the main camera's view of every mesh, sprite and particle effect, then
/// the UI canvases on top. Must be made and used on the thread that opened the window.
/// </summary>
public sealed partial class RaylibRenderer : IRenderSystem, IDisposable
{
    private readonly LitShader _shader;
    private readonly ShadowMap? _shadowMap;
    private readonly GpuCache _cache;
    private readonly Texture2D _disc;
    private readonly Log _log;
    private readonly Queue<string> _screenshots = new();

    /// <param name="contentRoot">The content folder (its <c>fonts</c> folder holds what labels draw with).</param>
    public RaylibRenderer(string contentRoot, Log? log = null)
    {
        _log = log ?? Log.Shared;
        _shader = new LitShader();
        _shadowMap = new ShadowMap();
        if (!_shadowMap.Valid)
        {
            _log.Warning("The driver refused the shadow depth texture; the world draws without shadows.");
            _shadowMap.Dispose();
            _shadowMap = null;
        }
        _cache = new GpuCache(_log);
        if (!File.Exists(Path.Combine(contentRoot, "fonts", "DejaVuSans.ttf")))
            _log.Warning($"The bundled fonts are missing from {contentRoot}/fonts; labels show no text.");
        _disc = MakeDisc();
        LoadTextShader();
    }

    /// <summary>Raised after a requested screenshot was written (path, success).</summary>
    public event Action<string, bool>? ScreenshotTaken;

    /// <summary>GPU meshes and textures currently held (for tests of release).</summary>
    public (int Meshes, int Textures) GpuResourceCount => (_cache.MeshCount, _cache.TextureCount);

    /// <summary>Writes the next drawn frame to <paramref name="path"/> as PNG, once it is complete.</summary>
    public void RequestScreenshot(string path) => _screenshots.Enqueue(Path.GetFullPath(path));

    public void Draw(Scene scene)
    {
        var screen = new Vector2(GetScreenWidth(), GetScreenHeight());
        BeginDrawing();
        var camera = Camera.Main(scene);
        DrawBackground(camera, screen);
        CollectScene(scene, camera, screen);
        if (camera is not null) DrawWorld(camera, screen);
        DrawUi(scene);
        while (_screenshots.Count > 0) Capture(_screenshots.Dequeue());
        EndDrawing();
        _cache.Sweep();
    }

    private static void DrawBackground(Camera? camera, Vector2 screen)
    {
        var top = camera?.BackgroundColor ?? Rendering.Color.Black;
        ClearBackground(top.ToRl());
        if (camera?.BackgroundBottomColor is { } bottom)
            DrawRectangleGradientV(0, 0, (int)screen.X, (int)screen.Y, top.ToRl(), bottom.ToRl());
    }

    private void Capture(string path)
    {
        bool ok;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Batched 2D drawing reaches the frame buffer only when the batch is flushed.
            Rlgl.DrawRenderBatchActive();
            var image = LoadImageFromScreen();
            ok = ExportImage(image, path);
            UnloadImage(image);
        }
        catch (IOException e) { _log.Error($"Screenshot {path}: {e.Message}"); ok = false; }
        catch (UnauthorizedAccessException e) { _log.Error($"Screenshot {path}: {e.Message}"); ok = false; }
        ScreenshotTaken?.Invoke(path, ok);
    }

    private static Texture2D MakeDisc()
    {
        const int size = 64;
        var image = GenImageColor(size, size, new Raylib_cs.Color(255, 255, 255, 0));
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size / 2f)) / (size / 2f);
                float a = Math.Clamp((1 - d) * 3f, 0, 1);
                ImageDrawPixel(ref image, x, y, new Raylib_cs.Color(255, 255, 255, (int)(a * 255)));
            }
        var tex = LoadTextureFromImage(image);
        UnloadImage(image);
        SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    public void Dispose()
    {
        _cache.Dispose();
        UnloadUi();
        _shadowMap?.Dispose();
        _shader.Dispose();
        UnloadTexture(_disc);
    }
}
