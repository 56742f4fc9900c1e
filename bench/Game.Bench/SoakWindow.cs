using Engine.Content;
using Engine.Desktop;
using Game.Harness;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Game.Bench;

/// <summary>
/// The soak with the window's own renderer drawing every frame, so the GPU figures are what it really holds (its
/// cache of meshes and textures) and the resident memory includes the driver's. The window opens as the game's does
/// (4× multisampling), at a tenth of the game's layout in each direction: the layout stays full size and only the
/// rasterizer's share shrinks, which the soak does not measure. Under a software rasterizer the shadow pass alone makes
/// a frame cost milliseconds, so the renderer draws every <see cref="DrawEvery"/>th frame of play, and always the frame
/// whose holdings are counted: what it holds is what the last drawn frame referred to, uploads and releases included.
/// Needs a display (xvfb-run).
/// </summary>
internal static class SoakWindow
{
    public const int DrawEvery = 4;

    public static SoakReport Run(int attempts, Action<string> progress)
    {
        if (!DisplayProbe.CanOpenWindow(out var reason, out var probe))
            throw new InvalidOperationException($"The window soak needs a display: {reason}");
        using (probe)
        {
            SetTraceLogLevel(TraceLogLevel.Warning);
            SetConfigFlags(ConfigFlags.Msaa4xHint);
            InitWindow(108, 192, "soak");
        }
        SetTargetFPS(0);
        RaylibRenderer? renderer = null;
        try
        {
            return Soak.Run(attempts, progress, attach: game =>
            {
                renderer = new RaylibRenderer(ContentRoot.Find(), game.Scene.Log);
                game.Scene.Renderer = new EveryNth(renderer, DrawEvery);
                var scene = game.Scene;
                game.GpuHeld = () =>
                {
                    renderer.Draw(scene);
                    return renderer.GpuResourceCount;
                };
            });
        }
        finally
        {
            renderer?.Dispose();
            CloseWindow();
        }
    }

    private sealed class EveryNth(Engine.IRenderSystem inner, int every) : Engine.IRenderSystem
    {
        private int _frames;

        public void Draw(Engine.Scene scene)
        {
            if (++_frames % every == 0) inner.Draw(scene);
        }
    }
}
