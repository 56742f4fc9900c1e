using System.Diagnostics;

namespace Engine;

/// <summary>A source of seconds for a <see cref="Loop"/>.</summary>
public interface IClock
{
    /// <summary>Seconds since an arbitrary origin; never decreases.</summary>
    double Now { get; }
}

/// <summary>The wall clock of the desktop program.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    /// <inheritdoc/>
    public double Now => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock advanced by hand, for tests and replays.</summary>
public sealed class ManualClock : IClock
{
    /// <inheritdoc/>
    public double Now { get; private set; }

    /// <summary>Moves the clock on by <paramref name="seconds"/>; the next frame of a loop on it lasts that long (capped).</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="seconds"/> is negative.</exception>
    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "A clock cannot run backwards.");
        Now += seconds;
    }
}
