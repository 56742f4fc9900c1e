namespace Engine;

/// <summary>What a frame routine waits for before its next step. <c>yield return null</c> means <see cref="NextFrame"/>.</summary>
public sealed class Wait
{
    internal enum WaitKind { NextFrame, Seconds, EndOfFrame, FixedStep, Until, ForEnumerator, ForRoutine }

    internal WaitKind Kind { get; }
    internal double Duration { get; }
    internal Func<bool>? Predicate { get; }
    internal IEnumerator<Wait>? Child { get; }
    internal Routine? Other { get; }

    private Wait(WaitKind kind, double duration = 0, Func<bool>? predicate = null, IEnumerator<Wait>? child = null, Routine? other = null)
    {
        Kind = kind; Duration = duration; Predicate = predicate; Child = child; Other = other;
    }

    /// <summary>Resume in the frame-routine point of the next frame.</summary>
    public static readonly Wait NextFrame = new(WaitKind.NextFrame);

    /// <summary>Resume after the frame has been drawn, before destroyed objects are removed.</summary>
    public static readonly Wait EndOfFrame = new(WaitKind.EndOfFrame);

    /// <summary>Resume right after the next physics step and its contact callbacks.</summary>
    public static readonly Wait FixedStep = new(WaitKind.FixedStep);

    /// <summary>Resume in the first frame whose time is at least <paramref name="seconds"/> later (never the same frame).</summary>
    public static Wait Seconds(double seconds) => new(WaitKind.Seconds, duration: seconds);

    /// <summary>Resume in the first later frame in which <paramref name="condition"/> holds; checked once per frame.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, predicate: condition ?? throw new ArgumentNullException(nameof(condition)));

    /// <summary>Run <paramref name="routine"/> as a nested routine of the same owner (its first step at once) and
    /// resume the moment it finishes.</summary>
    public static Wait For(IEnumerator<Wait> routine) => new(WaitKind.ForEnumerator, child: routine ?? throw new ArgumentNullException(nameof(routine)));

    /// <summary>Resume the moment the already running <paramref name="routine"/> finishes or is stopped.</summary>
    public static Wait For(Routine routine) => new(WaitKind.ForRoutine, other: routine ?? throw new ArgumentNullException(nameof(routine)));
}
