using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The UI of one scene: routes pointer and keys to its widgets, lays out its canvases and builds the draw list the
/// backend draws. Headless; driven by the <see cref="Loop"/> as the scene's <see cref="IUiSystem"/>.
/// </summary>
/// <remarks>
/// Each frame: <see cref="RouteInput"/> right after input is polled, against the layout drawn in the previous frame —
/// the top-most <see cref="ModalPanel"/> takes pointer and keys first; otherwise the top-most widget under the pointer
/// takes the press (hover and press looks, <see cref="PointerDownArea"/> events, button clicks on release over the
/// pressed button, scroll drags, flings and wheel). Then, after the late hooks, <see cref="Layout()"/> once: scroll
/// motion, layout of every canvas, and the draw list. Game code that reads taps reads <see cref="GameTapped"/> and
/// <see cref="GameBack"/> rather than the raw input, so a widget or an overlay keeps them from the world beneath.
/// </remarks>
public sealed partial class UiSystem : IUiSystem
{
    private readonly Scene _scene;
    private readonly List<Canvas> _canvases = new();
    private readonly List<UiElement> _elements = new();

    private UiSystem(Scene scene)
    {
        _scene = scene;
        DrawList = new UiDrawList(Fonts);
    }

    /// <summary>The UI of <paramref name="scene"/>, made on first use and installed as the scene's UI step.</summary>
    public static UiSystem For(Scene scene)
    {
        var s = scene.Services.Find<UiSystem>();
        if (s is null) { s = new UiSystem(scene); scene.Services.Set(s); }
        scene.Ui ??= s;
        return s;
    }

    /// <summary>Enabled canvases, bottom first (the order they draw in).</summary>
    internal IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Every laid-out object of every canvas in draw order (later on top), from the last layout.</summary>
    internal IReadOnlyList<UiElement> Elements => _elements;

    /// <summary>What the backend draws: the geometry of every widget from the last layout.</summary>
    public UiDrawList DrawList { get; }

    /// <summary>The font files labels draw with; the host names the default and the fallbacks.</summary>
    public FontLibrary Fonts { get; } = new();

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

    /// <inheritdoc/>
    public void RouteInput()
    {
        var input = _scene.Input;
        int modal = TopModalIndex();
        RouteFocus(input, modal);
        RoutePointer(input, modal);
        RouteKeys(input, modal);
    }

    /// <inheritdoc/>
    public void Layout()
    {
        AdvanceScrolling(_scene.Time.FrameDeltaTime);
        Layout(_scene.Input.ScreenSize);
        DrawList.Build(_elements);
        DrawFocus();
    }

    /// <summary>The top-most object under <paramref name="screenPoint"/> (window pixels) that takes the pointer, or null;
    /// under an open modal panel only the panel and what lies above it count.</summary>
    public GameObject? HitTest(Vector2 screenPoint) => HitTest(screenPoint, TopModalIndex());

    private GameObject? HitTest(Vector2 screenPoint, int from)
    {
        for (int i = _elements.Count - 1; i >= Math.Max(from, 0); i--)
        {
            var e = _elements[i];
            if (!e.TakesInput || !e.Contains(screenPoint)) continue;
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

    /// <summary>The index of the top-most laid-out object with an enabled modal panel, or -1.</summary>
    private int TopModalIndex()
    {
        for (int i = _elements.Count - 1; i >= 0; i--)
        {
            var go = _elements[i].Object;
            if (!go.Exists() || !go.ActiveInHierarchy) continue;
            if (go.GetComponent<ModalPanel>() is { IsActiveAndEnabled: true }) return i;
        }
        return -1;
    }

    /// <summary>The modal panel that takes input first (the top-most one open at the last layout), or null.</summary>
    public ModalPanel? TopModal
    {
        get
        {
            int i = TopModalIndex();
            return i < 0 ? null : _elements[i].Object.GetComponent<ModalPanel>();
        }
    }
}
