namespace Engine;

/// <summary>The shape of a tween's progress over its time.</summary>
public enum Ease
{
    /// <summary>Constant speed.</summary>
    Linear,
    /// <summary>Starts slow and speeds up (t²).</summary>
    InQuad,
    /// <summary>Starts fast and slows into the end (the reverse of <see cref="InQuad"/>); the default of most
    /// tweens.</summary>
    OutQuad,
    /// <summary>Slow at both ends, fastest at the middle.</summary>
    InOutQuad,
    /// <summary>Like <see cref="OutQuad"/>, with a quicker start and a longer settle (1 − (1 − t)³).</summary>
    OutCubic,
    /// <summary>Like <see cref="InOutQuad"/>, with gentler ends and a steeper middle.</summary>
    InOutCubic,
    /// <summary>Overshoots the end a little and settles back: a pop.</summary>
    OutBack,
    /// <summary>Lands like a dropped ball: a bounce in.</summary>
    OutBounce,
    /// <summary>Springs past the end and rings down.</summary>
    OutElastic,
}

/// <summary>The easing curves: progress 0..1 in, eased progress out (0 at 0, 1 at 1; overshooting ones leave 0..1 between).</summary>
public static class Easing
{
    /// <summary>The eased progress at <paramref name="t"/>, which is clamped to 0..1 first.</summary>
    public static float Apply(Ease ease, float t)
    {
        t = Math.Clamp(t, 0, 1);
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.OutBack:
            {
                const float c1 = 1.70158f, c3 = c1 + 1;
                return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
            }
            case Ease.OutBounce:
            {
                const float n = 7.5625f, d = 2.75f;
                if (t < 1 / d) return n * t * t;
                if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
                if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
                t -= 2.625f / d; return n * t * t + 0.984375f;
            }
            case Ease.OutElastic:
                return t is 0 or 1 ? t : MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * MathF.PI / 3)) + 1;
            default: return t;
        }
    }
}
