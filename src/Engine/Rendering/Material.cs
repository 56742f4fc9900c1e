using System.Numerics;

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

    /// <summary>Whether the sun's shadows fall on the surface; an unlit one darkens only a little in shadow. Scenery far
    /// behind the play turns it off.</summary>
    public bool ReceiveShadows { get; set; } = true;

    private Dictionary<string, Vector4>? _vectors;

    /// <summary>Sets a named vector property that a shader may read (a cut plane, a highlight); the drawing path ignores
    /// names it does not know.</summary>
    public void SetVector(string name, Vector4 value)
    {
        ArgumentNullException.ThrowIfNull(name);
        (_vectors ??= new(StringComparer.Ordinal))[name] = value;
    }

    /// <summary>The named vector property, or zero when it was never set.</summary>
    public Vector4 GetVector(string name) => TryGetVector(name, out var v) ? v : Vector4.Zero;

    /// <summary>The named vector property, when it was set.</summary>
    public bool TryGetVector(string name, out Vector4 value)
    {
        value = default;
        return _vectors is not null && _vectors.TryGetValue(name, out value);
    }

    /// <summary>Whether the named vector property was set.</summary>
    public bool HasProperty(string name) => _vectors?.ContainsKey(name) == true;

    /// <summary>A copy with the same colour, texture, flags and vector properties: an instance of its own.</summary>
    public Material Clone() => new()
    {
        Name = Name, Color = Color, MainTexture = MainTexture, Unlit = Unlit, ReceiveShadows = ReceiveShadows,
        _vectors = _vectors is null ? null : new Dictionary<string, Vector4>(_vectors, StringComparer.Ordinal),
    };

    /// <inheritdoc/>
    public override string ToString() => $"{Name} {Color}";
}
