using System.Numerics;

namespace Engine.UI;

/// <summary>One corner of the UI's triangles: window pixels from the top left, texture coordinates, straight-alpha RGBA8
/// colour packed red in the low byte.</summary>
public readonly record struct UiVertex(Vector2 Position, Vector2 Uv, uint Color)
{
    /// <summary>Red, 0..255, from the low byte of <see cref="Color"/>.</summary>
    public byte R => (byte)Color;
    /// <summary>Green, 0..255, from the second byte of <see cref="Color"/>.</summary>
    public byte G => (byte)(Color >> 8);
    /// <summary>Blue, 0..255, from the third byte of <see cref="Color"/>.</summary>
    public byte B => (byte)(Color >> 16);
    /// <summary>Alpha, 0..255 (straight, group alphas applied), from the high byte of <see cref="Color"/>.</summary>
    public byte A => (byte)(Color >> 24);
}
