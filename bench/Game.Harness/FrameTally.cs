using Engine.Physics;

namespace Game.Harness;

/// <summary>
/// The managed bytes the frames of a per-frame benchmark allocate on the main thread, summed over every frame it ran:
/// the runner's own allocation column covers a single frame. What the physics library allocates inside its step (it
/// grows collections of its own now and then) is told apart, as the allocation test does.
/// </summary>
public sealed class FrameTally(PhysicsWorld physics)
{
    private long _start, _startLibrary, _frameBytes;

    public int Frames { get; private set; }
    public int AllocatingFrames { get; private set; }
    public int RunningFrames { get; private set; }
    public int Dropped { get; private set; }
    public long Bytes { get; private set; }
    public long MaxBytes { get; private set; }
    public long LibraryBytes { get; private set; }

    /// <summary>What the last frame counted allocated, the library's bytes apart.</summary>
    public long LastBytes { get; private set; }

    /// <summary>Just before the frame: cheap enough to sit inside the measured call.</summary>
    public void Begin()
    {
        _startLibrary = physics.LibraryAllocatedBytes;
        _start = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Just after the frame, inside the measured call too: what it allocated.</summary>
    public void End() => _frameBytes = GC.GetAllocatedBytesForCurrentThread() - _start;

    /// <summary>Outside the measured call: adds the frame <see cref="End"/> closed, or leaves it out when it turned out
    /// not to be the kind of frame counted (<paramref name="counted"/> false).</summary>
    public void Add(bool counted = true, bool ballRunning = false)
    {
        if (!counted) { Dropped++; return; }
        long library = physics.LibraryAllocatedBytes - _startLibrary;
        long bytes = _frameBytes - library;
        LastBytes = bytes;
        Frames++;
        if (ballRunning) RunningFrames++;
        LibraryBytes += library;
        if (bytes == 0) return;
        AllocatingFrames++;
        Bytes += bytes;
        MaxBytes = Math.Max(MaxBytes, bytes);
    }

    /// <summary>Adds the frame another tally measured (<see cref="Begin"/> and <see cref="End"/> were called on it),
    /// for sorting frames into kinds after they ran.</summary>
    public void Take(FrameTally measured, bool ballRunning = false)
    {
        _startLibrary = measured._startLibrary;
        _frameBytes = measured._frameBytes;
        Add(ballRunning: ballRunning);
    }

    public override string ToString() =>
        $"{Bytes:N0} B allocated over {Frames} frames (warm-up included), in {AllocatingFrames} of them (at most {MaxBytes:N0} B in one); "
        + $"{LibraryBytes:N0} B more by the physics library; {RunningFrames} frames of the ball running"
        + (Dropped > 0 ? $"; {Dropped} frames left out" : "");
}
