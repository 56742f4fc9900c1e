using Core.Utility;
using Engine;
using Engine.Physics;

namespace Core;

/// <summary>
/// A hole that keeps cut pieces where they fall: half a second after a sliceable piece (one carrying a
/// <see cref="Slice"/>) enters its trigger volume, the piece's body is made kinematic. Anything else passes.
/// </summary>
public class SheepHole : Behaviour
{
    private const float SettleSeconds = 0.5f;

    protected override void OnTriggerEnter(Collider other)
    {
        var piece = other.GameObject;
        if (piece.GetComponent<Slice>() is null) return;
        StartRoutine(Tweener.IE_DelayForAction(SettleSeconds, () =>
        {
            // Gone meanwhile (a reset removed the pieces): nothing to hold.
            if (piece.Exists() && piece.GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
        }));
    }
}
