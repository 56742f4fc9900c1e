namespace Engine.Rendering;

/// <summary>The cameras and lights of one scene, kept as they are enabled, so lookups do not walk the tree.</summary>
internal sealed class RenderRegistry
{
    public readonly List<Camera> Cameras = new();
    public readonly List<Light> Lights = new();

    public static RenderRegistry For(Scene scene)
    {
        var r = scene.Services.Find<RenderRegistry>();
        if (r is null) { r = new RenderRegistry(); scene.Services.Set(r); }
        return r;
    }
}
