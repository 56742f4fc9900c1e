using Engine.Rendering;

namespace Engine.UI;

/// <summary>What a run of the draw list's triangles samples.</summary>
public enum UiDrawKind : byte
{
    /// <summary>Colour only, or the colour times <see cref="UiDrawCommand.Texture"/>.</summary>
    Shapes,
    /// <summary>Glyphs from the font atlas, a signed distance field: covered where it exceeds
    /// <see cref="UiDrawCommand.Edge"/>, with edges <see cref="UiDrawCommand.Softness"/> wide (in field units).</summary>
    Text,
}

/// <summary>A run of indexed triangles of the draw list with one texture and one clip.</summary>
/// <param name="Kind">What the triangles sample.</param>
/// <param name="Texture">The texture sampled; null for colour only.</param>
/// <param name="Clip">Window pixels outside of which nothing of this run shows, when <paramref name="Clipped"/>.</param>
/// <param name="Clipped">Whether <paramref name="Clip"/> applies.</param>
/// <param name="FirstIndex">The run's first entry in the draw list's index buffer.</param>
/// <param name="IndexCount">How many indices (three per triangle) the run takes from there.</param>
/// <param name="Edge">For text: the field value of the glyphs' outline.</param>
/// <param name="Softness">For text: how wide, in field units, the outline fades.</param>
public readonly record struct UiDrawCommand(UiDrawKind Kind, Texture? Texture, RectF Clip, bool Clipped, int FirstIndex, int IndexCount,
    float Edge, float Softness);
