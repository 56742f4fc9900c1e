using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The UI of one scene: lays out its canvases and routes the pointer to the top-most widget that takes it. Headless;
/// the backend only draws <see cref="Elements"/>.
/// </summary>
/// <remarks>
/// Once per frame, before game code's per-frame hooks (run by the first canvas, execution order −1000): layout, then
/// pointer routing — hover and press looks, <see cref="PointerDownArea"/> events, button clicks on release over the
/// pressed button, scroll view drags and wheel. The backend lays out again right before drawing so changes made by
/// game code in the frame show at once.
/// </remarks>
public sealed partial class UiSystem
{
    private readonly Scene _scene;
    private readonly List<Canvas> _canvases = new();
    private readonly List<UiElement> _elements = new();
    private long _lastFrame = -1;

    private UiSystem(Scene scene) => _scene = scene;

    /// <summary>The UI of <paramref name="scene"/>, made on first use.</summary>
    public static UiSystem For(Scene scene)
    {
        var s = scene.Services.Find<UiSystem>();
        if (s is null) { s = new UiSystem(scene); scene.Services.Set(s); }
        return s;
    }

    /// <summary>Enabled canvases, bottom first (the order they draw in).</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Every laid-out object of every canvas in draw order (later on top), from the last layout.</summary>
    public IReadOnlyList<UiElement> Elements => _elements;

    internal void Add(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); SortCanvases(); }
    internal void Remove(Canvas c) => _canvases.Remove(c);

    private void SortCanvases()
    {
        // An insertion sort: stable (equal sort orders keep the order the canvases were enabled in), and nothing to do
        // in the usual frame where the order has not changed.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
    }

    /// <summary>The frame's layout and pointer routing; runs once per frame however many canvases call it.</summary>
    internal void RunFrame()
    {
        long frame = _scene.Time.FrameCount;
        if (frame == _lastFrame) return;
        _lastFrame = frame;
        Layout(_scene.Input.ScreenSize);
        RoutePointer(_scene.Input);
    }

    /// <summary>The top-most object under <paramref name="screenPoint"/> (window pixels) that takes the pointer, or null.</summary>
    public GameObject? HitTest(Vector2 screenPoint)
    {
        for (int i = _elements.Count - 1; i >= 0; i--)
        {
            var e = _elements[i];
            if (!e.ScreenRect.Contains(screenPoint) || (e.Clipped && !e.Clip.Contains(screenPoint))) continue;
            if (TakesPointer(e.Object)) return e.Object;
        }
        return null;
    }

    private static bool TakesPointer(GameObject go)
    {
        foreach (var c in go.ComponentList)
            switch (c)
            {
                case Graphic g when g.RaycastTarget && g.IsActiveAndEnabled: return true;
                case Button b when b.IsActiveAndEnabled: return true;
                case PointerDownArea p when p.IsActiveAndEnabled: return true;
                case ScrollView s when s.IsActiveAndEnabled: return true;
            }
        return false;
    }
}
