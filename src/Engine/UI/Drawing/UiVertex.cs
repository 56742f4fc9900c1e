using System.Numerics;

namespace Engine.UI;

/// <summary>One corner of the UI's triangles: window pixels from the top left, texture coordinates, straight-alpha RGBA8
/// colour packed red in the low byte.</summary>
public readonly record struct UiVertex(Vector2 Position, Vector2 Uv, uint Color)
{
    public byte R => (byte)Color;
    public byte G => (byte)(Color >> 8);
    public byte B => (byte)(Color >> 16);
    public byte A => (byte)(Color >> 24);
}
