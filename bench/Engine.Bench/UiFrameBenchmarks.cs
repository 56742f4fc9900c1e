using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Harness;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Bench;

/// <summary>
/// One frame of a busy screen through the engine's UI step, without a rasteriser: 40 widgets (rounded, shadowed and
/// bordered panels, buttons, a ring, nine-slice frames), 20 text labels (outlined and shadowed ones among them), two nested
/// groups fading back and forth, and a list gliding in a scroll view while the pointer moves over it. Covers routing,
/// tweens, layout and building the draw list.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBenchmarks
{
    private Loop _loop = null!;
    private ManualClock _clock = null!;
    private Scene _scene = null!;
    private ScrollView _list = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene();
        _scene.Input.SetScreenSize(new Vector2(540, 960));
        var ui = UiSystem.For(_scene);
        ui.Fonts.Folder = SteadyScene.FontFolder();
        ui.Fonts.Atlas.Synchronous = true;
        var canvas = _scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var sprite = new Sprite(Texture.FromPixels(64, 64, new byte[64 * 64 * 4])) { Border = new Vector4(16) };

        GameObject Widget(string name, Transform parent, Vector2 pos, Vector2 size)
        {
            var go = _scene.CreateObject(name, parent);
            go.AddComponent<RectTransform>().Place(new Vector2(0.5f), pos, size);
            return go;
        }
        TextLabel Label(Transform parent, string text, float size)
        {
            var label = Widget("label", parent, Vector2.Zero, new Vector2(400, 80)).AddComponent<TextLabel>();
            label.Text = text; label.FontSize = size; label.Font = "Comfortaa-Bold.ttf";
            return label;
        }

        // A fading panel with a fading dialog in it: 12 widgets and 8 labels.
        var outer = Widget("overlay", canvas.Transform, Vector2.Zero, new Vector2(1080, 1920));
        outer.AddComponent<CanvasGroup>();
        outer.AddComponent<Image>().Color = new Color(0, 0, 0, 0.5f);
        var inner = Widget("dialog", outer.Transform, new Vector2(0, 300), new Vector2(900, 700));
        inner.AddComponent<CanvasGroup>();
        var panel = inner.AddComponent<Image>();
        panel.CornerRadius = 32; panel.ShadowColor = new Color(0, 0, 0, 0.3f); panel.ShadowSoftness = 24; panel.BorderWidth = 4;
        for (int i = 0; i < 10; i++)
        {
            var b = Widget($"button{i}", inner.Transform, new Vector2(-300 + 150 * (i % 5), -200 + 120 * (i / 5)), new Vector2(130, 100));
            var img = b.AddComponent<Image>();
            img.CornerRadius = 24; img.GradientColor = new Color(0.2f, 0.6f, 0.2f); img.ShadowColor = new Color(0, 0.3f, 0, 1);
            b.AddComponent<Button>();
            if (i < 8) { var l = Label(b.Transform, $"OK {i}", 36); l.OutlineWidth = i % 2 == 0 ? 3 : 0; l.ShadowColor = new Color(0, 0, 0, 0.4f); }
        }
        outer.GetComponent<CanvasGroup>()!.FadeTo(0.2f, 0.8f).Loop(-1, pingPong: true);
        inner.GetComponent<CanvasGroup>()!.FadeTo(0.5f, 0.5f).Loop(-1, pingPong: true);

        // A scrolled list of 24 rows: 24 widgets and 12 labels.
        var view = Widget("list", canvas.Transform, new Vector2(0, -600), new Vector2(900, 600));
        view.AddComponent<Image>().Color = new Color(1, 1, 1, 0.2f);
        _list = view.AddComponent<ScrollView>();
        _list.Inertia = true;
        var content = Widget("content", view.Transform, Vector2.Zero, new Vector2(900, 0));
        var rt = content.GetComponent<RectTransform>()!;
        rt.AnchorMin = new Vector2(0, 1); rt.AnchorMax = Vector2.One; rt.Pivot = new Vector2(0.5f, 1); rt.SizeDelta = Vector2.Zero;
        var layout = content.AddComponent<VerticalLayout>();
        layout.FitHeight = true; layout.Spacing = 8;
        _list.Content = rt;
        for (int i = 0; i < 24; i++)
        {
            var row = Widget($"row{i}", content.Transform, Vector2.Zero, new Vector2(900, 90));
            var img = row.AddComponent<Image>();
            img.Sprite = sprite; img.Type = ImageType.Sliced;
            if (i % 2 == 0) Label(row.Transform, $"Level {i + 1}", 40);
        }
        // One ring and a title: 40 widgets and 20 labels in all.
        var ring = Widget("ring", canvas.Transform, new Vector2(0, 800), new Vector2(160, 160)).AddComponent<Image>();
        ring.Type = ImageType.Filled; ring.FillMethod = FillMethod.Radial360; ring.RingThickness = 24; ring.FillAmount = 0.6f;
        Label(canvas.Transform, "Snapcourse", 90).ShadowColor = new Color(0, 0, 0, 0.3f);

        _clock = new ManualClock();
        _loop = new Loop(_scene, _clock);
        for (int i = 0; i < 120; i++) Frame();
    }

    private void Frame()
    {
        _frame++;
        // The pointer sweeps over the list and the list keeps gliding.
        _scene.Input.Push(new InputEvent(InputEventKind.PointerMove, new Vector2(100 + _frame % 300, 800)));
        if (_list.Velocity == Vector2.Zero) _list.Velocity = new Vector2(0, _frame % 2 == 0 ? 900 : -900);
        _clock.Advance(1.0 / 60);
        _loop.RunFrame();
    }

    [Benchmark]
    public void BusyScreenFrame() => Frame();
}
