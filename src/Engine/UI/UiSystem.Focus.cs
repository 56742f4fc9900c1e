using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

public sealed partial class UiSystem
{
    private readonly List<(Button Button, RectF Rect)> _focusable = new();
    private static readonly Comparer<(Button Button, RectF Rect)> LeftFirst = Comparer<(Button Button, RectF Rect)>.Create((a, b) => a.Rect.X.CompareTo(b.Rect.X));
    private Button? _focused;
    private bool _focusTook;

    /// <summary>The button the keys (or a pad) move among and press; null before the first move.</summary>
    public Button? Focused => _focused is not null && _focused.Exists() ? _focused : null;

    /// <summary>Whether the focus ring shows: from a move by Tab, an arrow key or the pad until the pointer is next
    /// pressed.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>The colour of the focus ring's outer line; its inner line is white.</summary>
    public Color FocusColor { get; set; } = new(0.13f, 0.32f, 0.78f);

    /// <summary>The buttons the focus can reach now, in their reading order (rows from the top, each from the left):
    /// shown, interactable, taking input and on screen, above an open modal panel's place when one is open.</summary>
    public IReadOnlyList<Button> FocusOrder
    {
        get
        {
            CollectFocusable(TopModalIndex());
            var order = new Button[_focusable.Count];
            for (int i = 0; i < order.Length; i++) order[i] = _focusable[i].Button;
            return order;
        }
    }

    /// <summary>Tab and Shift+Tab step through <see cref="FocusOrder"/>, the arrow keys go to the nearest button that
    /// way; the first move focuses the modal panel's default button, or else the first in order. Enter or Space while
    /// the ring shows presses the focused button, and the UI takes that key.</summary>
    private void RouteFocus(Input input, int modal)
    {
        _focusTook = false;
        if (input.PointerDown) FocusVisible = false;
        // A dialog opened over the focused button (by it, often): the ring moves onto the dialog's own buttons.
        if (FocusVisible && modal >= 0 && _focused is not null && ElementIndex(_focused) < modal)
        {
            CollectFocusable(modal);
            if (_focusable.Count > 0) _focused = StartingFocus(modal);
        }
        bool tab = input.KeyDown(Key.Tab);
        Key arrow = input.KeyDown(Key.Up) ? Key.Up : input.KeyDown(Key.Down) ? Key.Down
            : input.KeyDown(Key.Left) ? Key.Left : input.KeyDown(Key.Right) ? Key.Right : Key.None;
        bool press = FocusVisible && (input.KeyDown(Key.Enter) || input.KeyDown(Key.Space));
        if (!tab && arrow == Key.None && !press) return;

        CollectFocusable(modal);
        int at = IndexOfFocused();
        if (press)
        {
            if (at < 0) { FocusVisible = false; return; }
            _focusTook = true;
            var b = _focusable[at].Button;
            Raise(b.Click, b, "OnClick");
            return;
        }
        if (_focusable.Count == 0) return;
        if (at < 0 || !FocusVisible)
        {
            // The first move shows where the focus is rather than moving it.
            _focused = at >= 0 ? _focusable[at].Button : StartingFocus(modal);
        }
        else if (tab)
        {
            bool back = input.KeyHeld(Key.LeftShift) || input.KeyHeld(Key.RightShift);
            int n = _focusable.Count;
            _focused = _focusable[((at + (back ? -1 : 1)) % n + n) % n].Button;
        }
        else _focused = Nearest(at, arrow) ?? _focused;
        FocusVisible = true;
    }

    private Button StartingFocus(int modal)
    {
        if (modal >= 0 && _elements[modal].Object.GetComponent<ModalPanel>()?.DefaultButton is { } d)
            foreach (var (b, _) in _focusable) if (b == d) return b;
        return _focusable[0].Button;
    }

    private int ElementIndex(Button b)
    {
        for (int i = 0; i < _elements.Count; i++) if (_elements[i].Object == b.GameObject) return i;
        return -1;
    }

    private int IndexOfFocused()
    {
        if (_focused is null) return -1;
        for (int i = 0; i < _focusable.Count; i++) if (_focusable[i].Button == _focused) return i;
        return -1;
    }

    /// <summary>The button whose centre lies most nearly in the direction of <paramref name="arrow"/> from the focused
    /// one: distance along the direction, with a step sideways counting double; a button less than half the focused
    /// one's size that way (its neighbour on the same row, for up and down) is not that way.</summary>
    private Button? Nearest(int from, Key arrow)
    {
        var dir = arrow switch { Key.Up => new Vector2(0, -1), Key.Down => new Vector2(0, 1), Key.Left => new Vector2(-1, 0), _ => new Vector2(1, 0) };
        var rect = _focusable[from].Rect;
        var c = Center(rect);
        float half = (dir.X != 0 ? rect.Width : rect.Height) / 2;
        Button? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _focusable.Count; i++)
        {
            if (i == from) continue;
            var d = Center(_focusable[i].Rect) - c;
            float along = Vector2.Dot(d, dir);
            if (along <= half) continue;
            float side = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            float score = along + 2 * side;
            if (score < bestScore) { bestScore = score; best = _focusable[i].Button; }
        }
        return best;
    }

    private static Vector2 Center(RectF r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    private void CollectFocusable(int modal)
    {
        _focusable.Clear();
        var window = new RectF(0, 0, _screen.X, _screen.Y);
        for (int i = Math.Max(modal, 0); i < _elements.Count; i++)
        {
            var e = _elements[i];
            if (!e.TakesInput || e.Alpha <= 0.05f) continue;
            if (e.Object.GetComponent<Button>() is not { } b || !b.IsActiveAndEnabled || !b.Interactable) continue;
            var r = e.ScreenRect;
            var c = Center(r);
            if (!window.Contains(c) || (e.Clipped && !e.Clip.Contains(c))) continue;
            _focusable.Add((b, r));
        }
        // Reading order: rows from the top (buttons whose centres are within half the smaller height of each other
        // share a row), each row from the left.
        _focusable.Sort((a, b) => Center(a.Rect).Y.CompareTo(Center(b.Rect).Y));
        int start = 0;
        for (int i = 1; i <= _focusable.Count; i++)
        {
            bool sameRow = i < _focusable.Count && Center(_focusable[i].Rect).Y - Center(_focusable[start].Rect).Y
                < MathF.Min(_focusable[i].Rect.Height, _focusable[start].Rect.Height) / 2;
            if (sameRow) continue;
            _focusable.Sort(start, i - start, LeftFirst);
            start = i;
        }
    }

    /// <summary>The ring around the focused button, drawn over everything, while it shows.</summary>
    private void DrawFocus()
    {
        if (!FocusVisible || Focused is not { } b || !b.IsActiveAndEnabled) return;
        int at = ElementIndex(b);
        // Not under an open dialog: there the ring would point at a button the keys cannot reach.
        if (at >= 0 && at >= TopModalIndex()) DrawList.AddFocusRing(_elements[at], FocusColor);
    }
}
