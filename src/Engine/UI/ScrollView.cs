using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A scroll area: its rectangle is the viewport, which clips <see cref="Content"/> (a descendant); drag, fling or turn
/// the wheel to scroll, vertically, horizontally or both. A press that moves further than <see cref="DragThreshold"/>
/// becomes a drag and no longer clicks the button it started on. Released, the content glides on and slows down
/// (<see cref="Inertia"/>), or settles on the nearest child of the content (<see cref="SnapToChildren"/>: pages).
/// </summary>
public sealed class ScrollView : Behaviour
{
    private Vector2 _normalized = new(0, 1);
    private Vector2 _range, _viewport;
    private float? _snapTarget;

    /// <summary>The rectangle that scrolls: a descendant of the view (usually with a fitting layout), whose size beyond
    /// the viewport's is the scroll range. Its authored place is overridden along the scrolling axes, so that its top
    /// (or left) edge meets the viewport's at position 1 (or 0). Null, or one outside the view, scrolls
    /// nothing.</summary>
    public RectTransform? Content { get; set; }

    /// <summary>Whether the content scrolls up and down: drags, flings and the wheel move it vertically. When both axes
    /// are on, the wheel, pages and <see cref="OnValueChanged"/> go by the vertical one.</summary>
    public bool Vertical { get; set; } = true;
    /// <summary>Whether the content scrolls left and right; the wheel and pages go by this axis only when
    /// <see cref="Vertical"/> is off.</summary>
    public bool Horizontal { get; set; }

    /// <summary>Canvas units scrolled per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 120;

    /// <summary>Canvas units the pointer moves before a press turns into a drag.</summary>
    public float DragThreshold { get; set; } = 20;

    /// <summary>Whether a released drag glides on with the speed it had (off: the content stays where the finger left it).</summary>
    public bool Inertia { get; set; }

    /// <summary>The share of its speed a gliding content keeps after one second (0..1).</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Pages: a released drag settles so that a child of the content lines up with the viewport's top (or
    /// left) edge — the nearest one, or the next one in the direction of a fling.</summary>
    public bool SnapToChildren { get; set; }

    /// <summary>Canvas units per second above which a released drag counts as a fling to the next page.</summary>
    public float FlingSpeed { get; set; } = 800;

    /// <summary>A bar whose handle shows the vertical position and the share of the content in view.</summary>
    public Scrollbar? VerticalScrollbar { get; set; }

    /// <summary>A bar whose handle shows the horizontal position and the share of the content in view.</summary>
    public Scrollbar? HorizontalScrollbar { get; set; }

    /// <summary>1 shows the top of the content, 0 its bottom; clamped to 0..1.</summary>
    public float VerticalNormalizedPosition
    {
        get => _normalized.Y;
        set => _normalized.Y = Clamp01(value);
    }

    /// <summary>0 shows the left of the content, 1 its right; clamped to 0..1.</summary>
    public float HorizontalNormalizedPosition
    {
        get => _normalized.X;
        set => _normalized.X = Clamp01(value);
    }

    /// <summary>(horizontal, vertical) positions, each 0..1.</summary>
    public Vector2 NormalizedPosition
    {
        get => _normalized;
        set { HorizontalNormalizedPosition = value.X; VerticalNormalizedPosition = value.Y; }
    }

    /// <summary>How far the content can move vertically, in canvas units, at the last layout (0 when it fits).</summary>
    public float ScrollRange => _range.Y;

    /// <summary>How far the content can move horizontally, in canvas units, at the last layout.</summary>
    public float HorizontalScrollRange => _range.X;

    /// <summary>Whether the player is dragging the content: from the input routing where a held press on the view has
    /// moved past <see cref="DragThreshold"/> until its release (or the next press).</summary>
    public bool IsDragging { get; internal set; }

    /// <summary>The speed the content glides at, in canvas units per second (x right, y down the content).</summary>
    public Vector2 Velocity { get; internal set; }

    /// <summary>Raised with the position along the scrolling axis (vertical when both) whenever it changes by the
    /// player's hand or a glide.</summary>
    public EventList<float> OnValueChanged { get; set; } = new();

    /// <summary>How many pages (active children of the content) there are.</summary>
    public int PageCount => ChildOffsets(null);

    /// <summary>The page whose start is nearest to the viewport's start.</summary>
    public int CurrentPage => NearestPage(AxisOffset, 0, out _);

    /// <summary>Moves the content by <paramref name="units"/> canvas units (positive moves it up, showing what is below).</summary>
    public void ScrollBy(float units)
    {
        if (Vertical) Move(new Vector2(0, units)); else Move(new Vector2(units, 0));
    }

    /// <summary>Scrolls so that page <paramref name="index"/> (clamped) lines up with the viewport; gliding there
    /// unless <paramref name="animate"/> is false.</summary>
    public void ScrollToPage(int index, bool animate = true)
    {
        int n = PageCount;
        if (n == 0) return;
        float target = PageOffset(Math.Clamp(index, 0, n - 1));
        Velocity = Vector2.Zero;
        if (animate) _snapTarget = target;
        else { _snapTarget = null; SetAxisOffset(target); }
    }

    /// <summary>The scroll in canvas units: x from the content's left, y down from its top.</summary>
    internal Vector2 Offset => new(_normalized.X * _range.X, (1 - _normalized.Y) * _range.Y);

    private bool MainIsVertical => Vertical || !Horizontal;
    private float AxisOffset => MainIsVertical ? Offset.Y : Offset.X;
    private float AxisRange => MainIsVertical ? _range.Y : _range.X;

    internal void SetRange(Vector2 range) => _range = range;

    internal void SetViewport(Vector2 size) => _viewport = size;

    /// <summary>A drag moved the content by <paramref name="units"/> (x right, y down the content) over <paramref name="dt"/> seconds.</summary>
    internal void Drag(Vector2 units, float dt)
    {
        _snapTarget = null;
        Move(units);
        if (dt > 0) Velocity = Vector2.Lerp(Velocity, units / dt, 0.6f);
    }

    internal void EndDrag()
    {
        IsDragging = false;
        if (SnapToChildren && PageCount > 0)
        {
            float v = MainIsVertical ? Velocity.Y : Velocity.X;
            int page = NearestPage(AxisOffset, Math.Abs(v) >= FlingSpeed ? Math.Sign(v) : 0, out float target);
            _ = page;
            _snapTarget = target;
            Velocity = Vector2.Zero;
        }
        else if (!Inertia) Velocity = Vector2.Zero;
    }

    internal void StopGliding() { Velocity = Vector2.Zero; _snapTarget = null; }

    /// <summary>One frame of gliding or settling, and the scrollbars' handles; before the layout.</summary>
    internal void Advance(float dt)
    {
        if (!IsDragging)
        {
            if (_snapTarget is { } target)
            {
                float now = AxisOffset;
                float next = now + (target - now) * (1 - MathF.Exp(-14f * dt));
                if (MathF.Abs(target - next) < 0.5f) { next = target; _snapTarget = null; }
                SetAxisOffset(next);
            }
            else if (Velocity != Vector2.Zero)
            {
                var before = Offset;
                Move(Velocity * dt);
                var moved = Offset - before;
                Velocity *= MathF.Pow(Math.Clamp(DecelerationRate, 0, 1), dt);
                // Stopped by an end, or too slow to see.
                if (Velocity.Length() < 5 || (moved.LengthSquared() < 1e-6f && dt > 0)) Velocity = Vector2.Zero;
            }
        }
        UpdateBar(VerticalScrollbar, true);
        UpdateBar(HorizontalScrollbar, false);
    }

    private void UpdateBar(Scrollbar? bar, bool vertical)
    {
        if (bar is null || !bar.Exists() || bar.Handle is not { } handle || !handle.Exists()) return;
        float view = vertical ? _viewport.Y : _viewport.X, range = vertical ? _range.Y : _range.X;
        float size = view + range > 0 ? Math.Clamp(view / (view + range), 0.05f, 1) : 1;
        float pos = vertical ? _normalized.Y : _normalized.X;
        float start = (1 - size) * pos;
        bar.Size = size;
        if (vertical) { handle.AnchorMin = new Vector2(0, start); handle.AnchorMax = new Vector2(1, start + size); }
        else { handle.AnchorMin = new Vector2(start, 0); handle.AnchorMax = new Vector2(start + size, 1); }
        handle.SizeDelta = Vector2.Zero;
        handle.AnchoredPosition = Vector2.Zero;
    }

    private void Move(Vector2 units)
    {
        var old = _normalized;
        if (Horizontal && _range.X > 0) _normalized.X = Clamp01(_normalized.X + units.X / _range.X);
        if (Vertical && _range.Y > 0) _normalized.Y = Clamp01(_normalized.Y - units.Y / _range.Y);
        if (old != _normalized) OnValueChanged.Invoke(MainIsVertical ? _normalized.Y : _normalized.X);
    }

    private void SetAxisOffset(float offset)
    {
        var now = Offset;
        Move(MainIsVertical ? new Vector2(0, offset - now.Y) : new Vector2(offset - now.X, 0));
    }

    private float PageOffset(int index)
    {
        float result = 0;
        ChildOffsets(index, (i, o) => { if (i == index) result = o; });
        return result;
    }

    /// <summary>The page nearest to <paramref name="offset"/>, or the next one in <paramref name="direction"/> (+1 further
    /// down or right); <paramref name="target"/> is the scroll that lines it up.</summary>
    private int NearestPage(float offset, int direction, out float target)
    {
        int best = 0; float bestOffset = 0, bestDistance = float.MaxValue;
        int count = PageCount;
        for (int i = 0; i < count; i++)
        {
            float o = PageOffset(i);
            float d = direction == 0 ? MathF.Abs(o - offset) : direction > 0 ? (o > offset + 1 ? o - offset : float.MaxValue) : (o < offset - 1 ? offset - o : float.MaxValue);
            if (d < bestDistance) { best = i; bestOffset = o; bestDistance = d; }
        }
        if (bestDistance == float.MaxValue) return NearestPage(offset, 0, out target);
        target = bestOffset;
        return best;
    }

    /// <summary>Walks the active children of the content with their scroll offsets (clamped to the range); returns how
    /// many there are.</summary>
    private int ChildOffsets(int? upTo, Action<int, float>? visit = null)
    {
        if (Content is not { } content || !content.Exists()) return 0;
        int n = 0;
        var t = content.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!child.ActiveSelf || child.GetComponent<RectTransform>() is not { } rt) continue;
            if (visit is not null)
            {
                float o = MainIsVertical ? content.Rect.YMax - rt.Rect.YMax : rt.Rect.X - content.Rect.X;
                visit(n, Math.Clamp(o, 0, AxisRange));
            }
            n++;
            if (upTo is { } last && n > last) break;
        }
        return n;
    }

    private static float Clamp01(float v) => float.IsNaN(v) ? 0 : Math.Clamp(v, 0f, 1f);
}
