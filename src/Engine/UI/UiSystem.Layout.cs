/*
 * Turns the canvases' object trees into the flat list _elements, depth first with parents before
 * children, so a later element draws on top of an earlier one. Layout sorts the canvases and,
 * before walking a canvas, sets the scale, offset and window fields that LayoutNode and the
 * ToScreen helpers read; those helpers therefore only make sense during that canvas's walk.
 * LayoutNode finds a node's rectangle in its parent's frame, maps it to canvas units (y up) and
 * then to window pixels (y down), and passes map, clip, rotation and alpha down in Inherited.
 * Scroll views and layout components leave data in _scrollContents and _slots for the nodes
 * visited below them.
 */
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
        /// <summary>
        /// Treats a scale below 1e-9 in size as 1e-9, so a node scaled to zero yields a huge but
        /// finite point instead of infinity or NaN.
        /// </summary>
        private static float Nz(float v) => MathF.Abs(v) < 1e-9f ? 1e-9f : v;
    }

    /// <summary>What a node hands down to its children.</summary>
    private readonly record struct Inherited(Map Map, RectF Clip, bool Clipped, Matrix3x2 Rotation, float Alpha, bool TakesInput);

    /// <summary>
    /// Filled when a scroll view's node is laid out and read when its content's node is reached, so
    /// the content has to come after its view in the walk. The viewport is in canvas units.
    /// </summary>
    private readonly Dictionary<RectTransform, (ScrollView View, RectF Viewport)> _scrollContents = new();
    private readonly List<ScrollView> _scrollViews = new();
    /// <summary>
    /// Used as a stack by nested layouts: a node appends its slots, and removes them once its
    /// children are done.
    /// </summary>
    private readonly List<RectF> _slots = new();
    private Vector2 _screen;
    private float _canvasScale;
    private Vector2 _canvasOffset;
    /// <summary>
    /// The whole window in canvas units. With an offset of 100 pixels and a scale of 2, a window
    /// 1920 wide starts at X -50 and is 960 wide.
    /// </summary>
    private RectF _windowInCanvas;
    /// <summary>
    /// Kept to fractions of the float range so that its far edge, -max/4 + max/2, is still finite.
    /// </summary>
    private static readonly RectF NoClip = new(float.MinValue / 4, float.MinValue / 4, float.MaxValue / 2, float.MaxValue / 2);

    /// <summary>Lays out every enabled canvas for a window of <paramref name="screenSize"/> pixels; the loop calls this
    /// once per frame, tests and tools may call it to lay out at another size.</summary>
    public void Layout(Vector2 screenSize)
    {
        _elements.Clear();
        _scrollViews.Clear();
        _screen = screenSize;
        SortCanvases();
        foreach (var canvas in _canvases)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            float scale = canvas.ComputeScale(screenSize);
            var (size, offset) = canvas.Frame(screenSize, scale);
            _canvasScale = scale;
            _canvasOffset = offset;
            canvas.ScaleFactor = scale;
            canvas.Size = size;
            // Flips y: the offset is measured from the window's bottom, the rectangle from its
            // top. A canvas 1000 pixels high at offset 40 in a window of 1080 has its top at 1080
            // - 40 - 1000 = 40.
            canvas.ScreenRect = new RectF(offset.X, screenSize.Y - offset.Y - size.Y * scale, size.X * scale, size.Y * scale);
            _windowInCanvas = new RectF(-offset.X / scale, -offset.Y / scale, screenSize.X / scale, screenSize.Y / scale);
            _scrollContents.Clear();
            var full = new RectF(0, 0, size.X, size.Y);
            var root = new Inherited(new Map(Vector2.Zero, Vector2.One), NoClip, false, Matrix3x2.Identity, 1, true);
            LayoutNode(canvas.Transform, canvas, full, root, null, isRoot: true);
        }
    }

    /// <summary>
    /// Works in the parent's frame: parentRect is the area to anchor in, and placed is the slot a
    /// layout parent chose, or null. Returning before the element is added leaves the node's whole
    /// subtree undrawn and out of reach of the pointer.
    /// </summary>
    private void LayoutNode(Transform t, Canvas canvas, RectF parentRect, in Inherited up, RectF? placed, bool isRoot = false)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf) return;
        // One pass over the components instead of a lookup per kind: this runs for every widget every frame.
        RectTransform? rt = null; Component? layout = null; WorldAnchor? worldAnchor = null; ScrollView? view = null;
        CanvasGroup? group = null;
        foreach (var c in go.ComponentList)
            switch (c)
            {
                case Canvas { IsActiveAndEnabled: true } when !isRoot: return;   // laid out on its own
                case RectTransform x: rt ??= x; break;
                case VerticalLayout or HorizontalLayout or GridLayout: layout ??= c; break;
                case WorldAnchor { IsActiveAndEnabled: true } x: worldAnchor ??= x; break;
                case ScrollView { IsActiveAndEnabled: true } x: view ??= x; break;
                case CanvasGroup { IsActiveAndEnabled: true } x: group ??= x; break;
            }
        if (rt is not null && layout is not null) FitToContent(go, rt, layout, parentRect);
        // Applies only directly under the canvas's own object, where the inherited map is the
        // identity and canvas units are the parent's frame.
        if (rt is { FillsWindow: true } && t.Parent?.GameObject.GetComponent<Canvas>() == canvas) parentRect = _windowInCanvas;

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
        else if (worldAnchor is { } anchor)
        {
            // Without a usable point the widget and its children are left out of this layout.
            if (!PlaceAtWorldPoint(anchor, up.Map, out pivotPos)) return;
            // The pivot lands on the projected point and the size is SizeDelta alone; anchors play
            // no part.
            r = new RectF(pivotPos.X - rt.SizeDelta.X * rt.Pivot.X, pivotPos.Y - rt.SizeDelta.Y * rt.Pivot.Y, rt.SizeDelta.X, rt.SizeDelta.Y);
        }
        else if (placed is { } p)
        {
            r = p; pivotPos = r.Min + rt.Pivot * r.Size;
        }
        else
        {
            // Anchors span a part of the parent and SizeDelta adds to that span. In a parent from
            // 0 to 400, anchors 0 and 1, SizeDelta -20, pivot 0.5 and position 0 give size 380,
            // pivot 200 and left edge 10.
            var aMin = parentRect.Min + rt.AnchorMin * parentRect.Size;
            var aMax = parentRect.Min + rt.AnchorMax * parentRect.Size;
            var size = aMax - aMin + rt.SizeDelta;
            pivotPos = Vector2.Lerp(aMin, aMax, rt.Pivot) + rt.AnchoredPosition;
            r = new RectF(pivotPos.X - size.X * rt.Pivot.X, pivotPos.Y - size.Y * rt.Pivot.Y, size.X, size.Y);
        }

        // A canvas's own transform is a place in the world (for a world-anchored one), not a size for its widgets.
        var map = up.Map;
        var ls = isRoot ? Vector2.One : new Vector2(t.LocalScale.X, t.LocalScale.Y);
        // Scales about the pivot, which stays put: with pivot 100 and scale 2, 100 maps to 100 and
        // 110 to 120.
        var childMap = new Map(map.Origin + map.Scale * (pivotPos - pivotPos * ls), map.Scale * ls);
        var canvasRect = RectF.FromMinMax(childMap.Apply(r.Min), childMap.Apply(r.Max));

        if (rt is not null && _scrollContents.TryGetValue(rt, out var scroll))
        {
            var viewport = scroll.Viewport;
            // How far the content exceeds the viewport; 0 on an axis where it fits.
            var range = new Vector2(MathF.Max(0, canvasRect.Width - viewport.Width), MathF.Max(0, canvasRect.Height - viewport.Height));
            scroll.View.SetRange(range);
            scroll.View.SetViewport(viewport.Size);
            var offset = scroll.View.Offset;
            // Pins the content's left and top edges to the viewport's, then applies the offset; y
            // is up, so a positive offset lifts the content. The shift also goes into childMap so
            // that the children move along.
            float dx = scroll.View.Horizontal ? viewport.X - offset.X - canvasRect.X : 0;
            float dy = scroll.View.Vertical ? viewport.YMax + offset.Y - canvasRect.YMax : 0;
            childMap = childMap with { Origin = childMap.Origin + new Vector2(dx, dy) };
            canvasRect = canvasRect with { X = canvasRect.X + dx, Y = canvasRect.Y + dy };
        }

        var screenRect = ToScreen(canvasRect);
        if (rt is not null)
        {
            rt.Rect = r; rt.CanvasRect = canvasRect; rt.ScreenRect = screenRect; rt.ParentSize = parentRect.Size;
        }

        var rotation = up.Rotation;
        var q = t.LocalRotation;
        if (!isRoot && MathF.Abs(q.Z) > 1e-6f)
        {
            // Canvas y is up and screen y is down: a turn that is anticlockwise on the canvas is clockwise in pixels.
            float radians = 2 * MathF.Atan2(q.Z, q.W);
            var pivotScreen = ToScreenPoint(childMap.Apply(pivotPos));
            // The left factor applies first: the node turns about its pivot in unrotated pixels,
            // then its parents' turns carry the result.
            rotation = Matrix3x2.CreateRotation(-radians, pivotScreen) * rotation;
        }
        float alpha = up.Alpha * (group?.Alpha ?? 1);
        bool takesInput = up.TakesInput && (group is null || (group.Interactable && group.BlocksRaycasts));
        int index = _elements.Count;
        // Added before the children so that they draw over it. It takes the clip from above, so a
        // scroll view is not cut by its own viewport; End is right for a leaf and is set again
        // below.
        _elements.Add(new UiElement(go, canvas, screenRect, up.Clip, _canvasScale * MathF.Abs(childMap.Scale.Y), up.Clipped,
            rotation, alpha, takesInput, index + 1));

        var childClip = up.Clip;
        bool childClipped = up.Clipped;
        if (view is not null)
        {
            childClip = up.Clipped ? up.Clip.Intersect(screenRect) : screenRect;
            childClipped = true;
            _scrollViews.Add(view);
            // Must be stored before the children are walked, since the content looks itself up
            // there.
            if (view.Content is { } content && content.Exists()) _scrollContents[content] = (view, canvasRect);
        }
        var down = new Inherited(childMap, childClip, childClipped, rotation, alpha, takesInput);

        if (layout is not null)
        {
            // This node's slots sit at the end of the list; its children's layouts append after them and are cut off
            // again when this node is done, so the list never shrinks under a walk that still reads it.
            int first = _slots.Count;
            ComputeSlots(go, layout, r);
            int count = _slots.Count - first, slot = 0;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i);
                if (!child.GameObject.ActiveSelf) continue;
                // ComputeSlots makes no slot for such a child, so the slot counter must not
                // advance here, or later siblings would get the wrong slots.
                if (child.GameObject.GetComponent<RectTransform>() is null) { LayoutNode(child, canvas, r, down, null); continue; }
                LayoutNode(child, canvas, r, down, slot < count ? _slots[first + slot] : null);
                slot++;
            }
            _slots.RemoveRange(first, _slots.Count - first);
        }
        else
        {
            // Layout calls no game code, so the tree cannot change under this walk.
            for (int i = 0; i < t.ChildCount; i++)
                LayoutNode(t.GetChild(i), canvas, r, down, null);
        }
        // With the subtree added, the count is the index after its last element: a node at 3 with
        // leaves at 4 and 5 gets End 6.
        _elements[index] = _elements[index] with { End = _elements.Count };
    }

    private bool PlaceAtWorldPoint(WorldAnchor anchor, Map map, out Vector2 pivotPos)
    {
        pivotPos = default;
        var cam = Camera.Main(_scene);
        if (cam is null) { anchor.IsOnScreen = false; return false; }
        var s = cam.WorldToScreenPoint(anchor.WorldPoint, _screen);
        // Tests depth only: a point in front of the near plane but beyond the window's side still
        // passes.
        anchor.IsOnScreen = s.Z > cam.NearClip;
        if (!anchor.IsOnScreen) return false;
        // Undoes ToScreen, pixels to canvas units; the parent's map is then inverted because
        // LayoutNode places rectangles in the parent's frame.
        var canvasPoint = new Vector2((s.X - _canvasOffset.X) / _canvasScale, (_screen.Y - s.Y - _canvasOffset.Y) / _canvasScale);
        pivotPos = map.Inverse(canvasPoint);
        return true;
    }

    /// <summary>
    /// The canvas rectangle's top edge, YMax, becomes the pixel rectangle's Y. With scale 2, no
    /// offset and a window 1080 high, Y 100 and height 50 give top 780 and height 100.
    /// </summary>
    private RectF ToScreen(RectF c) => new(_canvasOffset.X + c.X * _canvasScale, _screen.Y - _canvasOffset.Y - c.YMax * _canvasScale,
        c.Width * _canvasScale, c.Height * _canvasScale);

    private Vector2 ToScreenPoint(Vector2 c) => new(_canvasOffset.X + c.X * _canvasScale, _screen.Y - _canvasOffset.Y - c.Y * _canvasScale);
}
