using Engine;
using Engine.Physics;

namespace Core;

/// <summary>
/// A hole that keeps cut pieces where they fall: half a second after a sliceable piece (one carrying a
/// <see cref="Slice"/>) enters its trigger volume, the piece's body is made kinematic. Anything else passes.
/// </summary>
/// <remarks>
/// The half second is counted as a paused tween counts it, frame times summed from the entering frame's on, the hold
/// coming in the first frame after it at which they reach it; a piece is kept in a list made once rather than by a
/// routine of its own, so that one falling in allocates nothing. Deactivated, the hole forgets the pieces it waited on.
/// </remarks>
public class SheepHole : Behaviour
{
    private const float SettleSeconds = 0.5f;

    private readonly List<Settling> _settling = new(4);

    private struct Settling
    {
        public GameObject Piece;
        public long EnteredFrame;
        public float Waited;
        public float FrameTime;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var piece = other.GameObject;
        if (piece.GetComponent<Slice>() is null) return;
        _settling.Add(new Settling { Piece = piece, EnteredFrame = Time.FrameCount, FrameTime = Time.FrameDeltaTime });
    }

    protected override void Update()
    {
        for (int i = 0; i < _settling.Count;)
        {
            var s = _settling[i];
            if (s.EnteredFrame == Time.FrameCount) { i++; continue; }
            s.Waited += s.FrameTime;
            s.FrameTime = Time.FrameDeltaTime;
            if (s.Waited < SettleSeconds) { _settling[i++] = s; continue; }
            _settling.RemoveAt(i);
            // Gone meanwhile (a reset removed the pieces): nothing to hold.
            if (s.Piece.Exists() && s.Piece.GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
        }
    }

    protected override void OnDisable() => _settling.Clear();
}
