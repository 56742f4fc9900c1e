using Engine;
using Engine.Rendering;

namespace Game.Harness;

/// <summary>
/// The window's renderer up to the GPU: every frame it works out the world's draw list for the main camera on the
/// screen's shape (the UI's list is built by the layout). What the list keeps is what the window's GPU cache would
/// hold after that frame.
/// </summary>
public sealed class DrawListRenderer : IRenderSystem
{
    private readonly HashSet<object> _distinct = new(ReferenceEqualityComparer.Instance);

    public WorldDrawList World { get; } = new();

    public void Draw(Scene scene)
    {
        var screen = scene.Input.ScreenSize;
        World.Build(scene, Camera.Main(scene), screen.X / MathF.Max(screen.Y, 1));
    }

    /// <summary>Distinct meshes the last frame kept.</summary>
    public int DistinctMeshes()
    {
        _distinct.Clear();
        foreach (var m in World.Meshes) _distinct.Add(m);
        return _distinct.Count;
    }

    /// <summary>Distinct textures the last frame kept.</summary>
    public int DistinctTextures()
    {
        _distinct.Clear();
        foreach (var t in World.Textures) _distinct.Add(t);
        return _distinct.Count;
    }
}
