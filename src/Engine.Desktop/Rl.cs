using System.Numerics;
using Engine.Rendering;
using RlColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>Conversions between the engine's values and raylib's.</summary>
internal static class Rl
{
    public static RlColor ToRl(this Color c) => new(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));

    /// <summary>Raylib wants column-vector matrices: the transpose of System.Numerics'.</summary>
    public static Matrix4x4 ToRl(this Matrix4x4 m) => Matrix4x4.Transpose(m);

    public static Raylib_cs.Rectangle ToRl(this RectF r) => new(r.X, r.Y, r.Width, r.Height);
}
