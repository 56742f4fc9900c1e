namespace Engine.Physics;

/// <summary>The base of every collider. (Filled in by the physics layer.)</summary>
public abstract class Collider : Behaviour
{
    public bool IsTrigger { get; set; }
}
