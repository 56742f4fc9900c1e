namespace Engine.Physics;

/// <summary>What a collision hook is told about a contact that began. (Filled in by the physics layer.)</summary>
public sealed class Collision
{
    public Collision(Collider collider) => Collider = collider;

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    public GameObject GameObject => Collider.GameObject;
}
