/*
 * Build fills the scene it is given with the camera and sun, then the boxes, then the canvas and
 * its widgets, and returns the camera. Positions, colours, texts and fill amounts come from
 * constants and loop indices alone, so each call describes the same picture. Child places every
 * rectangle under the canvas, and Label puts text on top of it.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Harness;

/// <summary>
/// The scene the drawing benchmarks draw: 200 lit boxes in rows before a camera and a sun, and 30 widgets with text
/// (a rounded panel, two labels, a fill bar, a ring on every third). The desktop benchmark draws it in a window; the
/// draw-list benchmark works it out headless.
/// </summary>
public static class DrawBenchScene
{
    /// <summary>
    /// Build reads only Boxes and Widgets; its layout does not follow Width or Height.
    /// </summary>
    public const int Width = 540, Height = 960, Boxes = 200, Widgets = 30;

    public static Camera Build(Scene scene)
    {
        var cam = scene.CreateObject("cam");
        cam.Tag = Camera.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.43f, 0.78f, 1f);
        cam.Transform.Position = new Vector3(0, 6, -22);
        cam.Transform.EulerAngles = new Vector3(15, 0, 0);
        var sun = scene.CreateObject("sun");
        sun.AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(50, -30, 0);
        var mesh = MeshFactory.Box(1f);
        for (int i = 0; i < Boxes; i++)
        {
            var go = scene.CreateObject($"box{i}");
            // Twenty boxes a row make ten rows: x runs from -10.45 to 10.45, y from 0 to 9.9, and
            // z steps through seven depths from 0 to 3.
            go.Transform.Position = new Vector3((i % 20 - 9.5f) * 1.1f, (i / 20) * 1.1f, (i % 7) * 0.5f);
            go.AddComponent<MeshFilter>().Mesh = mesh;
            // The boxes share one mesh but each has a material of its own. Red peaks at 249 and
            // green bottoms at 81, so neither byte cast wraps.
            go.AddComponent<MeshRenderer>().Material = new Material(Color.FromBytes((byte)(80 + i % 170), (byte)(200 - i % 120), 120));
        }

        var canvasGo = scene.CreateObject("canvas");
        canvasGo.AddComponent<Canvas>();
        for (int i = 0; i < Widgets; i++)
        {
            int col = i % 3, row = i / 3;
            // Three columns by ten rows, measured from the canvas's top left: the last panel
            // starts at (730, -1695) and ends at (1060, -1865).
            var panel = Child(scene, canvasGo, $"w{i}", new Vector2(0, 1), new Vector2(30 + col * 350, -30 - row * 185), new Vector2(330, 170));
            var img = panel.AddComponent<Image>();
            img.Color = new Color(0.15f, 0.2f, 0.22f, 0.9f); img.CornerRadius = 24;
            Label(scene, panel, "title", new Vector2(15, -15), new Vector2(300, 50), $"Màn {i + 1}: Đường đua", 30, true);
            Label(scene, panel, "sub", new Vector2(15, -65), new Vector2(col == 0 ? 220 : 300, 40), $"{(i + 1) * 12500:#,0} ₫ · ’", 28, false);
            var bar = Child(scene, panel, "bar", new Vector2(0, 1), new Vector2(15, -120), new Vector2(col == 0 ? 220 : 300, 30));
            bar.AddComponent<Image>().Color = new Color(0.6f, 0.6f, 0.6f);
            var fill = Child(scene, bar, "fill", Vector2.Zero, Vector2.Zero, Vector2.Zero);
            // Stretch sets the rectangle here, which is why Child was given zeros.
            fill.GetComponent<RectTransform>()!.Stretch();
            var f = fill.AddComponent<Image>();
            // Fill runs from 0.1 to 1.0 and starts over every ten widgets.
            f.Color = new Color(0.3f, 0.69f, 0.31f); f.Type = ImageType.Filled; f.FillAmount = (i % 10 + 1) / 10f;
            if (col == 0)
            {
                // The ring starts at x 250; the subtitle and bar of this column are cut to 220
                // wide, ending at 235, to leave it room.
                var ring = Child(scene, panel, "ring", new Vector2(0, 1), new Vector2(250, -100), new Vector2(60, 60));
                var r = ring.AddComponent<Image>();
                r.Type = ImageType.Filled; r.FillMethod = FillMethod.Radial360; r.FillOrigin = 2; r.FillAmount = 0.7f; r.RingThickness = 10;
                r.Color = new Color(0.13f, 0.59f, 0.95f);
            }
        }
        return camera;
    }

    /// <summary>
    /// The pivot is the top left corner, so pos is where that corner lies from the anchor, and a
    /// negative y goes down.
    /// </summary>
    private static GameObject Child(Scene scene, GameObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var go = scene.CreateObject(name, parent.Transform);
        go.AddComponent<RectTransform>().Place(anchor, pos, size, pivot: new Vector2(0, 1));
        return go;
    }

    private static void Label(Scene scene, GameObject parent, string name, Vector2 pos, Vector2 size, string text, float fontSize, bool bold)
    {
        var l = Child(scene, parent, name, new Vector2(0, 1), pos, size).AddComponent<TextLabel>();
        l.Text = text; l.FontSize = fontSize; l.Bold = bold; l.Alignment = TextAlignment.Left; l.Color = Color.White;
    }
}
