namespace Engine.Rendering;

/// <summary>How a surface looks: a colour, an optional texture multiplied by it, lit or not. A shared asset.</summary>
public sealed class Material
{
    /// <summary>A lit white material.</summary>
    public Material() { }

    /// <summary>A lit material of <paramref name="color"/>, with <paramref name="texture"/> multiplied in when given.</summary>
    public Material(Color color, Texture? texture = null) { Color = color; MainTexture = texture; }

    /// <summary>A name for logs and the debugger.</summary>
    public string Name { get; set; } = "Material";

    /// <summary>The tint; with a texture, multiplied by the texture's colour. Alpha below 1 draws the surface blended.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The picture drawn on the surface by the mesh's texture coordinates; null for the plain colour.</summary>
    public Texture? MainTexture { get; set; }

    /// <summary>Drawn at full colour regardless of the light (backgrounds, effects).</summary>
    public bool Unlit { get; set; }

    public Material Clone() => new() { Name = Name, Color = Color, MainTexture = MainTexture, Unlit = Unlit };

    public override string ToString() => $"{Name} {Color}";
}
