/// <summary>What fractures a <see cref="Fracture"/> object.</summary>
public enum TriggerType
{
    /// <summary>A collision harder than the force threshold.</summary>
    Collision = 0,
    /// <summary>An object entering the trigger volume.</summary>
    Trigger = 1,
    /// <summary>The trigger key going down.</summary>
    Keyboard = 2,
}
