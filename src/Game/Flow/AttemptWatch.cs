using System.Numerics;
using Engine;

namespace Core;

/// <summary>
/// Watches the ball of a stage after its release, for the map manager: an attempt that has had no outcome for
/// <see cref="NO_OUTCOME_SECONDS"/> and whose ball has not moved more than <see cref="STILL_DISTANCE"/> in the last
/// <see cref="STILL_SECONDS"/> is stuck (a lever that is never pulled, a ball wedged against a wall), so that the player
/// is never left without a way on but quitting.
/// </summary>
public sealed class AttemptWatch
{
    public const float NO_OUTCOME_SECONDS = 10f;
    public const float STILL_SECONDS = 2f;
    public const float STILL_DISTANCE = 0.05f;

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
        while (_samples.Count > 1 && ElementAt(1).Time <= now - STILL_SECONDS) _samples.Dequeue();

        if (now - _releasedAt < NO_OUTCOME_SECONDS || _samples.Peek().Time > now - STILL_SECONDS) return false;
        foreach (var (_, p) in _samples)
            if (Vector3.Distance(p, position) > STILL_DISTANCE) return false;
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
