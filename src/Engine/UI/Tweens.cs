using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Tweens of widgets, started from the widget: <c>dialog.ScaleTo(Vector3.One, 0.2f, Ease.OutBack).From(0.85f)</c>,
/// <c>veil.FadeTo(1, 0.15f)</c>, <c>gold.CountTo(120, 0.5f)</c>. Each starts at once from the property's current value
/// (or <see cref="Tween.From(float)"/>) and replaces a running tween of the same property. See <see cref="Tween"/>.
/// </summary>
/// <exception cref="InvalidOperationException">The widget is not in a scene.</exception>
public static class Tweens
{
    /// <summary>Fades the group's <see cref="CanvasGroup.Alpha"/> to <paramref name="alpha"/> (clamped to 0..1 as it is
    /// written) over <paramref name="seconds"/>.</summary>
    public static Tween FadeTo(this CanvasGroup group, float alpha, float seconds, Ease ease = Ease.OutQuad)
        => Runner(group).Start(group, TweenProperty.Alpha, new Vector4(group.Alpha), new Vector4(alpha), seconds, ease);

    /// <summary>Fades the alpha of the graphic's <see cref="Graphic.Color"/> to <paramref name="alpha"/> (clamped to
    /// 0..1) over <paramref name="seconds"/>, leaving its red, green and blue alone.</summary>
    public static Tween FadeTo(this Graphic graphic, float alpha, float seconds, Ease ease = Ease.OutQuad)
        => Runner(graphic).Start(graphic, TweenProperty.Alpha, new Vector4(graphic.Color.A), new Vector4(alpha), seconds, ease);

    /// <summary>Scales the widget's object (local scale, x to z) to <paramref name="scale"/> over
    /// <paramref name="seconds"/>; a UI widget scales about its pivot.</summary>
    public static Tween ScaleTo(this Component widget, Vector3 scale, float seconds, Ease ease = Ease.OutQuad)
        => Runner(widget).Start(widget, TweenProperty.Scale, new Vector4(widget.Transform.LocalScale, 1), new Vector4(scale, 1), seconds, ease);

    /// <summary>Scales the widget's object evenly to <paramref name="scale"/> on all three axes over
    /// <paramref name="seconds"/>.</summary>
    public static Tween ScaleTo(this Component widget, float scale, float seconds, Ease ease = Ease.OutQuad)
        => widget.ScaleTo(new Vector3(scale), seconds, ease);

    /// <summary>Moves the rectangle's <see cref="RectTransform.AnchoredPosition"/> to
    /// <paramref name="anchoredPosition"/> (canvas units from its anchors) over <paramref name="seconds"/>. A child
    /// placed by a layout does not move: the layout sets its place.</summary>
    public static Tween MoveTo(this RectTransform rect, Vector2 anchoredPosition, float seconds, Ease ease = Ease.OutQuad)
        => Runner(rect).Start(rect, TweenProperty.AnchoredPosition, new Vector4(rect.AnchoredPosition, 0, 0),
            new Vector4(anchoredPosition, 0, 0), seconds, ease);

    /// <summary>Turns the widget about z to <paramref name="degrees"/> (anticlockwise positive).</summary>
    public static Tween RotateTo(this Component widget, float degrees, float seconds, Ease ease = Ease.OutQuad)
    {
        var q = widget.Transform.LocalRotation;
        float now = 2 * MathF.Atan2(q.Z, q.W) * 180 / MathF.PI;
        return Runner(widget).Start(widget, TweenProperty.Rotation, new Vector4(now), new Vector4(degrees), seconds, ease);
    }

    /// <summary>Runs the image's <see cref="Image.FillAmount"/> to <paramref name="amount"/> (clamped to 0..1 as it is
    /// written) over <paramref name="seconds"/>.</summary>
    public static Tween FillTo(this Image image, float amount, float seconds, Ease ease = Ease.OutQuad)
        => Runner(image).Start(image, TweenProperty.FillAmount, new Vector4(image.FillAmount), new Vector4(amount), seconds, ease);

    /// <summary>Blends the graphic's <see cref="Graphic.Color"/> to <paramref name="color"/> channel by channel, alpha
    /// included, over <paramref name="seconds"/>. A running fade of the same graphic is another property: it goes on
    /// and writes the alpha too.</summary>
    public static Tween ColorTo(this Graphic graphic, Color color, float seconds, Ease ease = Ease.OutQuad)
        => Runner(graphic).Start(graphic, TweenProperty.Color, graphic.Color.ToVector4(), color.ToVector4(), seconds, ease);

    /// <summary>Drives any number through <paramref name="set"/>; ends with the object of <paramref name="owner"/>.</summary>
    public static Tween Value(this Component owner, float from, float to, float seconds, Action<float> set, Ease ease = Ease.Linear)
        => Runner(owner).Start(owner, TweenProperty.Value, new Vector4(from), new Vector4(to), seconds, ease, set);

    /// <summary>Counts the label's number up (or down) to <paramref name="to"/>, written with <paramref name="format"/>;
    /// starts from the number the label shows (0 when it shows none).</summary>
    public static Tween CountTo(this TextLabel label, long to, float seconds, string format = "0", Ease ease = Ease.OutQuad)
    {
        long.TryParse(label.Text, global::System.Globalization.NumberStyles.Integer, global::System.Globalization.CultureInfo.InvariantCulture, out long from);
        long last = long.MinValue;
        return label.Value(from, to, seconds, v =>
        {
            long n = (long)MathF.Round(v);
            if (n == last) return;      // a new text only when the number changes
            last = n;
            label.Text = n.ToString(format, global::System.Globalization.CultureInfo.InvariantCulture);
        }, ease);
    }

    private static TweenSystem Runner(Component c)
        => TweenSystem.For(c.Scene ?? throw new InvalidOperationException($"'{c.Name}' is not in a scene; it cannot be tweened."));
}
