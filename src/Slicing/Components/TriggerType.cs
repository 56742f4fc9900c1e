/// <summary>What fractures a <see cref="Fracture"/> object.</summary>
public enum TriggerType
{
    Collision = 0,
    Trigger = 1,
    Keyboard = 2,
}
