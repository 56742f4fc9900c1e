using Engine;
using Engine.Physics;

/// <summary>
/// A piece fractured ahead of play, frozen in place until a hard enough hit (or an object entering its trigger volume)
/// releases it, and with <see cref="unfreezeAll"/> every sibling with it. Once released it never freezes again.
/// </summary>
/// <remarks>The trigger type of <see cref="triggerOptions"/> does not matter here: collisions and trigger contacts
/// both release, through the force threshold and the tag filter.</remarks>
public sealed class UnfreezeFragment : Behaviour
{
    /// <summary>The force threshold and tag filter a hit must pass to release the piece.</summary>
    public TriggerOptions triggerOptions = new();

    /// <summary>A hit on this piece releases every piece under the same parent.</summary>
    public bool unfreezeAll = true;

    /// <summary>Invoked once when a hit on this piece releases it (and its siblings).</summary>
    public EventList? onFractureCompleted;

    private bool isFrozen = true;

    /// <summary>Whether the piece is still held in place.</summary>
    public bool IsFrozen => isFrozen;

    /// <summary>Releases the piece on a collision above the force threshold with an object the filter admits.</summary>
    protected override void OnCollisionEnter(Collision collision) => HandleCollision(collision);

    /// <summary>Releases the piece when an object the filter admits enters its trigger volume.</summary>
    protected override void OnTriggerEnter(Collider other) => HandleTrigger(other);

    internal void HandleCollision(Collision collision)
    {
        if (!isFrozen || collision.ContactCount == 0) return;
        if (!(Fracture.CollisionForce(collision, Time) > triggerOptions.minimumCollisionForce)) return;
        if (!triggerOptions.Admits(collision.GetContact(0).OtherCollider.GameObject.Tag)) return;
        Unfreeze();
    }

    internal void HandleTrigger(Collider other)
    {
        if (!isFrozen || !triggerOptions.Admits(other.GameObject.Tag)) return;
        Unfreeze();
    }

    /// <summary>Releases this piece, or with <see cref="unfreezeAll"/> every piece under its parent (active ones), then
    /// invokes <see cref="onFractureCompleted"/>.</summary>
    public void Unfreeze()
    {
        if (unfreezeAll && Transform.Parent is { } parent)
            foreach (var piece in parent.GetComponentsInChildren<UnfreezeFragment>()) piece.UnfreezeThis();
        else
            UnfreezeThis();
        onFractureCompleted?.Invoke();
    }

    /// <summary>Frees the rigid body on every axis.</summary>
    public void UnfreezeThis()
    {
        if (GetComponent<Rigidbody>() is { } body)
        {
            body.Constraints = RigidbodyConstraints.None;
            body.WakeUp();
        }
        isFrozen = false;
    }
}
