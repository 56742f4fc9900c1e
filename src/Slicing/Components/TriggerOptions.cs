using Engine;

/// <summary>What makes a fracture happen, or a frozen piece come loose; a newly made record holds the authoring defaults.</summary>
[Serializable]
public sealed class TriggerOptions
{
    /// <summary>What fractures a <see cref="Fracture"/>; a frozen piece ignores it.</summary>
    public TriggerType triggerType = TriggerType.Collision;

    /// <summary>A collision counts only when its force (impulse over the fixed step, newtons) is strictly above this.</summary>
    public float minimumCollisionForce;

    /// <summary>
    /// Lets objects whose tag is in <see cref="triggerAllowedTags"/> trigger. A <see cref="Fracture"/> is never broken by
    /// a collision or a trigger volume while this is off (only by its key or a call), so a resting object stays whole;
    /// a frozen piece (<see cref="UnfreezeFragment"/>) comes loose on any hit while it is off.
    /// </summary>
    public bool filterCollisionsByTag;

    /// <summary>The tags, compared exactly, of the objects that may trigger while <see cref="filterCollisionsByTag"/> is on.</summary>
    public List<string> triggerAllowedTags = new();

    /// <summary>The key of <see cref="TriggerType.Keyboard"/>.</summary>
    public Key triggerKey = Key.None;

    /// <summary>True when <see cref="triggerAllowedTags"/> holds <paramref name="tag"/> exactly.</summary>
    public bool IsTagAllowed(string tag) => triggerAllowedTags.Contains(tag, StringComparer.Ordinal);

    /// <summary>Whether an object with <paramref name="tag"/> may break a <see cref="Fracture"/>: the filter is on and admits it.</summary>
    internal bool Breaks(string tag) => filterCollisionsByTag && IsTagAllowed(tag);

    /// <summary>Whether an object with <paramref name="tag"/> may free a frozen piece: the filter is off or admits it.</summary>
    internal bool Admits(string tag) => !filterCollisionsByTag || IsTagAllowed(tag);
}
