/*
 * Measures and places the children of vertical, horizontal and grid layouts. LayoutNode first
 * calls FitToContent, which may rewrite the node's size delta, and, once the rectangle is known,
 * ComputeSlots, which appends the children's rectangles to _slots. Both rely on ChildSize, which
 * calls Preferred for a child that is itself a fitting layout, so sizes are found from the bottom
 * of the tree up before the children are laid out. Children ChildSize rejects get no slot, and
 * LayoutNode skips the same ones when it hands slots out.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

public sealed partial class UiSystem
{
    /// <summary>Appends one slot per active child with a rectangle, in child order, inside <paramref name="r"/> (the
    /// layout object's own rectangle, in its parent's frame).</summary>
    private void ComputeSlots(GameObject go, Component layout, RectF r)
    {
        var t = go.Transform;
        switch (layout)
        {
            case VerticalLayout v:
            {
                // The top edge of the next child, moving down as y is up. From YMax 300 with
                // padding 10, spacing 5 and children 50 high, the slots start at Y 240 and 185.
                float cursor = r.YMax - v.PaddingTop;
                float left = r.X + v.PaddingLeft, innerW = r.Width - v.PaddingLeft - v.PaddingRight;
                for (int i = 0; i < t.ChildCount; i++)
                {
                    if (!ChildSize(t.GetChild(i), out var size)) continue;
                    float w = v.ControlChildWidth ? innerW : size.X;
                    // Centres the child in the inner width; one wider than that sticks out equally
                    // on both sides.
                    float x = v.ControlChildWidth ? left : left + (innerW - w) * 0.5f;
                    _slots.Add(new RectF(x, cursor - size.Y, w, size.Y));
                    cursor -= size.Y + v.Spacing;
                }
                break;
            }
            case HorizontalLayout h:
            {
                // The left edge of the next child. Nothing is wrapped or squeezed, so children may
                // run past the right edge.
                float cursor = r.X + h.PaddingLeft;
                float bottom = r.Y + h.PaddingBottom, innerH = r.Height - h.PaddingTop - h.PaddingBottom;
                for (int i = 0; i < t.ChildCount; i++)
                {
                    if (!ChildSize(t.GetChild(i), out var size)) continue;
                    float hh = h.ControlChildHeight ? innerH : size.Y;
                    float y = h.ControlChildHeight ? bottom : bottom + (innerH - hh) * 0.5f;
                    _slots.Add(new RectF(cursor, y, size.X, hh));
                    cursor += size.X + h.Spacing;
                }
                break;
            }
            case GridLayout g:
            {
                // Used as a divisor here and in Preferred, so ColumnsFor has to return at least 1.
                int columns = g.ColumnsFor(r.Width);
                int n = 0;
                for (int i = 0; i < t.ChildCount; i++)
                {
                    // Only whether the child counts matters here; the cell size replaces its own.
                    if (!ChildSize(t.GetChild(i), out _)) continue;
                    // Fills row by row: with 3 columns, n = 4 is column 1 of row 1. An inactive
                    // child does not raise n, so it leaves no gap.
                    int col = n % columns, row = n / columns;
                    float x = r.X + g.PaddingLeft + col * (g.CellSize.X + g.Spacing.X);
                    float top = r.YMax - g.PaddingTop - row * (g.CellSize.Y + g.Spacing.Y);
                    _slots.Add(new RectF(x, top - g.CellSize.Y, g.CellSize.X, g.CellSize.Y));
                    n++;
                }
                break;
            }
        }
    }

    /// <summary>The size a child asks of a layout: its own size delta, or what its own fitting layout needs.</summary>
    private static bool ChildSize(Transform child, out Vector2 size)
    {
        size = default;
        var go = child.GameObject;
        if (!go.ActiveSelf) return false;
        var crt = go.GetComponent<RectTransform>();
        if (crt is null) return false;
        size = crt.SizeDelta;
        foreach (var c in go.ComponentList)
            switch (c)
            {
                // Measured from its children rather than read from SizeDelta, because the child's
                // own FitToContent runs only when the walk reaches it, after its parent's slots
                // are made.
                case VerticalLayout { FitHeight: true } or GridLayout { FitHeight: true }: size.Y = Preferred(go, c, size.X).Y; break;
                case HorizontalLayout { FitWidth: true }: size.X = Preferred(go, c, size.X).X; break;
            }
        return true;
    }

    /// <summary>The size a layout object <paramref name="width"/> wide needs for its active children, padding included
    /// (along the axes it stacks).</summary>
    private static Vector2 Preferred(GameObject go, Component layout, float width)
    {
        // The axis that is not measured comes back as 0, so a caller must read only the one its
        // layout fits.
        var t = go.Transform;
        switch (layout)
        {
            case VerticalLayout v:
            {
                float h = v.PaddingTop + v.PaddingBottom; int n = 0;
                for (int i = 0; i < t.ChildCount; i++) if (ChildSize(t.GetChild(i), out var s)) { h += s.Y; n++; }
                // Spacing lies between children only: three children have two gaps, and Max keeps
                // an empty layout from subtracting one.
                return new Vector2(0, h + Math.Max(0, n - 1) * v.Spacing);
            }
            case HorizontalLayout hl:
            {
                float w = hl.PaddingLeft + hl.PaddingRight; int n = 0;
                for (int i = 0; i < t.ChildCount; i++) if (ChildSize(t.GetChild(i), out var s)) { w += s.X; n++; }
                return new Vector2(w + Math.Max(0, n - 1) * hl.Spacing, 0);
            }
            case GridLayout g:
            {
                int n = 0;
                for (int i = 0; i < t.ChildCount; i++) if (ChildSize(t.GetChild(i), out _)) n++;
                int columns = g.ColumnsFor(width);
                // Rounds up: 7 children in 3 columns make 9 / 3 = 3 rows, and no children make 0,
                // leaving just the padding.
                int rows = (n + columns - 1) / columns;
                return new Vector2(0, g.PaddingTop + g.PaddingBottom + rows * g.CellSize.Y + Math.Max(0, rows - 1) * g.Spacing.Y);
            }
        }
        return Vector2.Zero;
    }

    /// <summary>A layout that fits its content sets its own size delta before it is placed.</summary>
    private static void FitToContent(GameObject go, RectTransform rt, Component layout, RectF parentRect)
    {
        switch (layout)
        {
            case VerticalLayout { FitHeight: true } or GridLayout { FitHeight: true }:
            {
                // LayoutNode adds the anchors' span to SizeDelta, so it is taken off here.
                // Anchored 0 to 1 in a parent 300 high and needing 180, the delta becomes -120,
                // and 300 - 120 = 180.
                float span = (rt.AnchorMax.Y - rt.AnchorMin.Y) * parentRect.Height;
                // The width the node will get from its anchors, needed because a grid's column
                // count, and so its height, depends on it.
                float width = (rt.AnchorMax.X - rt.AnchorMin.X) * parentRect.Width + rt.SizeDelta.X;
                rt.SizeDelta = rt.SizeDelta with { Y = Preferred(go, layout, width).Y - span };
                break;
            }
            case HorizontalLayout { FitWidth: true }:
            {
                float span = (rt.AnchorMax.X - rt.AnchorMin.X) * parentRect.Width;
                // The width passed is 0 because Preferred does not read it for a horizontal
                // layout.
                rt.SizeDelta = rt.SizeDelta with { X = Preferred(go, layout, 0).X - span };
                break;
            }
        }
    }
}
