using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Rendering;
using Engine.UI;
using Showcase;

namespace EndToEnd.Tests;

/// <summary>The desktop showcase read headless: where things must appear on a 540 × 960 window, by the engine's own
/// maths.</summary>
public sealed class DesktopShowcase
{
    public const string Name = "desktop-demo";
    public static readonly Vector2 Window = new(540, 960);

    public DesktopShowcase(Vector2? window = null)
    {
        ContentTypes.Register(typeof(DesktopDemo).Assembly);
        Scene = new Scene();
        new ContentLoader(ContentRoot.Find()).LoadScene(ShowcaseProgram.FileOf(Name), Scene);
        Camera = Camera.Main(Scene) ?? throw new InvalidOperationException("The showcase has no camera.");
        Ui = UiSystem.For(Scene);
        Ui.Layout(window ?? Window);
    }

    public Scene Scene { get; }
    public Camera Camera { get; }
    public UiSystem Ui { get; }

    public GameObject Object(string path) => Scene.Find(path) ?? throw new InvalidOperationException($"No '{path}' in the showcase.");

    /// <summary>The pixel where the centre of a world object appears.</summary>
    public (int X, int Y) PixelOf(string path, Vector3 offset = default)
    {
        var p = Camera.WorldToScreenPoint(Object(path).Transform.Position + offset, Window);
        return ((int)p.X, (int)p.Y);
    }

    public RectF RectOf(string path) => Object(path).GetComponent<RectTransform>()!.ScreenRect;

    /// <summary>The colour a lit, opaque face of <paramref name="albedo"/> with outward <paramref name="normal"/> must show.</summary>
    public (byte R, byte G, byte B) LitColor(Color albedo, Vector3 normal)
    {
        var light = Light.Main(Scene)!;
        float ndl = MathF.Max(Vector3.Dot(normal, -Vector3.Normalize(light.Transform.Forward)), 0);
        byte Ch(float a, float amb, float lc) => Color.ToByte(a * (amb + lc * light.Intensity * ndl));
        return (Ch(albedo.R, light.AmbientColor.R, light.Color.R), Ch(albedo.G, light.AmbientColor.G, light.Color.G), Ch(albedo.B, light.AmbientColor.B, light.Color.B));
    }

    public static (byte, byte, byte) Rgb(string hex) { var c = Color.Parse(hex); return (Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B)); }
}
