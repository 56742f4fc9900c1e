namespace Engine.Rendering;

/// <summary>The scene's directional light: it shines along its object's forward axis. The first enabled one is used.</summary>
public sealed class Light : Behaviour
{
    /// <summary>The colour of the light that falls on surfaces facing it.</summary>
    public Color Color { get; set; } = new(1f, 0.96f, 0.9f);

    /// <summary>Scales <see cref="Color"/>; 1 draws a surface facing the light at its material's colour times the light's.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>Light that reaches every surface whatever its facing.</summary>
    public Color AmbientColor { get; set; } = new(0.38f, 0.4f, 0.45f);

    /// <summary>The light used to draw <paramref name="scene"/>, or null (then surfaces get a default light from above).</summary>
    public static Light? Main(Scene scene)
    {
        foreach (var l in RenderRegistry.For(scene).Lights)
            if (l.IsActiveAndEnabled) return l;
        return null;
    }

    /// <inheritdoc/>
    protected override void OnEnable() => RenderRegistry.For(Scene!).Lights.Add(this);
    /// <inheritdoc/>
    protected override void OnDisable() => RenderRegistry.For(Scene!).Lights.Remove(this);
}
