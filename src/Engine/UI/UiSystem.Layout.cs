using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

public sealed partial class UiSystem
{
    /// <summary>Maps a node's frame to canvas units: p ↦ Origin + p × Scale.</summary>
    private readonly record struct Map(Vector2 Origin, Vector2 Scale)
    {
        public Vector2 Apply(Vector2 p) => Origin + p * Scale;
        public Vector2 Inverse(Vector2 p) => (p - Origin) / new Vector2(Nz(Scale.X), Nz(Scale.Y));
        private static float Nz(float v) => MathF.Abs(v) < 1e-9f ? 1e-9f : v;
    }

    private readonly Dictionary<RectTransform, (ScrollView View, RectF Viewport)> _scrollContents = new();
    private Vector2 _screen;
    private float _canvasScale;
    private static readonly RectF NoClip = new(float.MinValue / 4, float.MinValue / 4, float.MaxValue / 2, float.MaxValue / 2);

    /// <summary>Lays out every enabled canvas for a window of <paramref name="screenSize"/> pixels.</summary>
    public void Layout(Vector2 screenSize)
    {
        _elements.Clear();
        _screen = screenSize;
        SortCanvases();
        foreach (var canvas in _canvases)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            float scale = canvas.ComputeScale(screenSize);
            _canvasScale = scale;
            canvas.ScaleFactor = scale;
            var size = screenSize / scale;
            canvas.Size = size;
            _scrollContents.Clear();
            var full = new RectF(0, 0, size.X, size.Y);
            LayoutNode(canvas.Transform, canvas, full, new Map(Vector2.Zero, Vector2.One), NoClip, false, null, isRoot: true);
        }
    }

    private void LayoutNode(Transform t, Canvas canvas, RectF parentRect, Map map, RectF clip, bool clipped, RectF? placed, bool isRoot = false)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf) return;
        // One pass over the components instead of a lookup per kind: this runs for every widget twice a frame.
        RectTransform? rt = null; VerticalLayout? layout = null; WorldAnchor? worldAnchor = null; ScrollView? view = null;
        foreach (var c in go.ComponentList)
            switch (c)
            {
                case Canvas { IsActiveAndEnabled: true } when !isRoot: return;   // laid out on its own
                case RectTransform x: rt ??= x; break;
                case VerticalLayout x: layout ??= x; break;
                case WorldAnchor { IsActiveAndEnabled: true } x: worldAnchor ??= x; break;
                case ScrollView { IsActiveAndEnabled: true } x: view ??= x; break;
            }
        if (rt is not null && layout is { FitHeight: true })
        {
            float span = (rt.AnchorMax.Y - rt.AnchorMin.Y) * parentRect.Height;
            rt.SizeDelta = rt.SizeDelta with { Y = PreferredHeight(go, layout) - span };
        }

        RectF r;
        Vector2 pivotPos;
        if (isRoot && worldAnchor is null)
        {
            r = parentRect; pivotPos = r.Center;
        }
        else if (rt is null)
        {
            r = placed ?? parentRect; pivotPos = r.Center;
        }
        else
        {
            if (worldAnchor is { } anchor)
            {
                if (!PlaceAtWorldPoint(anchor, rt, map, out pivotPos)) return;
                r = new RectF(pivotPos.X - rt.SizeDelta.X * rt.Pivot.X, pivotPos.Y - rt.SizeDelta.Y * rt.Pivot.Y, rt.SizeDelta.X, rt.SizeDelta.Y);
            }
            else if (placed is { } p)
            {
                r = p; pivotPos = r.Min + rt.Pivot * r.Size;
            }
            else
            {
                var aMin = parentRect.Min + rt.AnchorMin * parentRect.Size;
                var aMax = parentRect.Min + rt.AnchorMax * parentRect.Size;
                var size = aMax - aMin + rt.SizeDelta;
                pivotPos = Vector2.Lerp(aMin, aMax, rt.Pivot) + rt.AnchoredPosition;
                r = new RectF(pivotPos.X - size.X * rt.Pivot.X, pivotPos.Y - size.Y * rt.Pivot.Y, size.X, size.Y);
            }
        }

        // A canvas's own transform is a place in the world (for a world-anchored one), not a size for its widgets.
        var ls = isRoot ? Vector2.One : new Vector2(t.LocalScale.X, t.LocalScale.Y);
        var childMap = new Map(map.Origin + map.Scale * (pivotPos - pivotPos * ls), map.Scale * ls);
        var canvasRect = RectF.FromMinMax(childMap.Apply(r.Min), childMap.Apply(r.Max));

        if (rt is not null && _scrollContents.TryGetValue(rt, out var scroll))
        {
            float range = MathF.Max(0, canvasRect.Height - scroll.Viewport.Height);
            scroll.View.ScrollRange = range;
            float desiredTop = scroll.Viewport.YMax + (1 - scroll.View.VerticalNormalizedPosition) * range;
            float dy = desiredTop - canvasRect.YMax;
            childMap = childMap with { Origin = childMap.Origin + new Vector2(0, dy) };
            canvasRect = canvasRect with { Y = canvasRect.Y + dy };
        }

        var screenRect = ToScreen(canvasRect);
        if (rt is not null)
        {
            rt.Rect = r; rt.CanvasRect = canvasRect; rt.ScreenRect = screenRect; rt.ParentSize = parentRect.Size;
        }
        _elements.Add(new UiElement(go, canvas, screenRect, clip, _canvasScale * MathF.Abs(childMap.Scale.Y), clipped));

        var childClip = clip;
        bool childClipped = clipped;
        if (view is not null)
        {
            childClip = clipped ? clip.Intersect(screenRect) : screenRect;
            childClipped = true;
            if (view.Content is { } content && content.Exists()) _scrollContents[content] = (view, canvasRect);
        }

        if (layout is not null)
        {
            float cursor = r.YMax - layout.PaddingTop;
            float left = r.X + layout.PaddingLeft, innerW = r.Width - layout.PaddingLeft - layout.PaddingRight;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i);
                if (!child.GameObject.ActiveSelf) continue;
                var crt = child.GameObject.GetComponent<RectTransform>();
                if (crt is null) { LayoutNode(child, canvas, r, childMap, childClip, childClipped, null); continue; }
                var cl = child.GameObject.GetComponent<VerticalLayout>();
                float h = cl is { FitHeight: true } ? PreferredHeight(child.GameObject, cl) : crt.SizeDelta.Y;
                float w = layout.ControlChildWidth ? innerW : crt.SizeDelta.X;
                float x = layout.ControlChildWidth ? left : left + (innerW - w) * 0.5f;
                var slot = new RectF(x, cursor - h, w, h);
                cursor -= h + layout.Spacing;
                LayoutNode(child, canvas, r, childMap, childClip, childClipped, slot);
            }
        }
        else
        {
            // Layout calls no game code, so the tree cannot change under this walk.
            for (int i = 0; i < t.ChildCount; i++)
                LayoutNode(t.GetChild(i), canvas, r, childMap, childClip, childClipped, null);
        }
    }

    private static float PreferredHeight(GameObject go, VerticalLayout layout)
    {
        float h = layout.PaddingTop + layout.PaddingBottom;
        int n = 0;
        foreach (var child in go.Transform.Children)
        {
            if (!child.GameObject.ActiveSelf) continue;
            var crt = child.GameObject.GetComponent<RectTransform>();
            if (crt is null) continue;
            var cl = child.GameObject.GetComponent<VerticalLayout>();
            h += cl is { FitHeight: true } ? PreferredHeight(child.GameObject, cl) : crt.SizeDelta.Y;
            n++;
        }
        return h + Math.Max(0, n - 1) * layout.Spacing;
    }

    private bool PlaceAtWorldPoint(WorldAnchor anchor, RectTransform rt, Map map, out Vector2 pivotPos)
    {
        pivotPos = default;
        var cam = Camera.Main(_scene);
        if (cam is null) { anchor.IsOnScreen = false; return false; }
        var s = cam.WorldToScreenPoint(anchor.WorldPoint, _screen);
        anchor.IsOnScreen = s.Z > cam.NearClip;
        if (!anchor.IsOnScreen) return false;
        var canvasPoint = new Vector2(s.X / _canvasScale, (_screen.Y - s.Y) / _canvasScale);
        pivotPos = map.Inverse(canvasPoint);
        return true;
    }

    private RectF ToScreen(RectF c)
        => new(c.X * _canvasScale, _screen.Y - c.YMax * _canvasScale, c.Width * _canvasScale, c.Height * _canvasScale);
}
