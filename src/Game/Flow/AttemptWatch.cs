using System.Numerics;
using Engine;

namespace Core;

/// <summary>
/// Watches the ball of a stage after its release, for the map manager: an attempt that has had no outcome for
/// <see cref="NoOutcomeSeconds"/> and whose ball has not moved more than <see cref="StillDistance"/> in the last
/// <see cref="StillSeconds"/> is stuck (a lever that is never pulled, a ball wedged against a wall), so that the player
/// is never left without a way on but quitting.
/// </summary>
public sealed class AttemptWatch
{
    public const float NoOutcomeSeconds = 10f;
    public const float StillSeconds = 2f;
    public const float StillDistance = 0.05f;

    private readonly Queue<(double Time, Vector3 Position)> _samples = new();
    private Level? _stage;
    private double _releasedAt;

    /// <summary>The ball of <paramref name="stage"/> was released at <paramref name="now"/> (seconds of frame time).</summary>
    public void Released(Level stage, double now)
    {
        _stage = stage;
        _releasedAt = now;
        _samples.Clear();
    }

    /// <summary>Stops watching: the attempt has an outcome, or another begins.</summary>
    public void Clear()
    {
        _stage = null;
        _samples.Clear();
    }

    /// <summary>Samples the ball once per frame; true (once) when the attempt is stuck, with its stage.</summary>
    public bool Check(double now, out Level stage)
    {
        stage = _stage!;
        if (_stage is null) return false;
        if (!_stage.Exists() || _stage.Contestor is not { } ball || !ball.Exists() || ball.IsDestroyPending)
        {
            Clear();
            return false;
        }
        var position = ball.Transform.Position;
        _samples.Enqueue((now, position));
        // Keep the last sample taken at or before the window's start, so a full window is known to be covered.
        while (_samples.Count > 1 && ElementAt(1).Time <= now - StillSeconds) _samples.Dequeue();

        if (now - _releasedAt < NoOutcomeSeconds || _samples.Peek().Time > now - StillSeconds) return false;
        foreach (var (_, p) in _samples)
            if (Vector3.Distance(p, position) > StillDistance) return false;
        Clear();
        return true;
    }

    private (double Time, Vector3 Position) ElementAt(int i)
    {
        foreach (var sample in _samples)
            if (i-- == 0) return sample;
        throw new ArgumentOutOfRangeException(nameof(i));
    }
}
