using Engine;

/// <summary>What makes a fracture happen, or a frozen piece come loose; a newly made record holds the authoring defaults.</summary>
[Serializable]
public sealed class TriggerOptions
{
    public TriggerType triggerType = TriggerType.Collision;

    /// <summary>A collision counts only when its force (impulse over the fixed step, newtons) is strictly above this.</summary>
    public float minimumCollisionForce;

    /// <summary>Only objects whose tag is in <see cref="triggerAllowedTags"/> may trigger; off, any object may.</summary>
    public bool filterCollisionsByTag;

    public List<string> triggerAllowedTags = new();

    /// <summary>The key of <see cref="TriggerType.Keyboard"/>.</summary>
    public Key triggerKey = Key.None;

    /// <summary>True when <see cref="triggerAllowedTags"/> holds <paramref name="tag"/> exactly.</summary>
    public bool IsTagAllowed(string tag) => triggerAllowedTags.Contains(tag, StringComparer.Ordinal);

    /// <summary>Whether an object with <paramref name="tag"/> may trigger under the tag filter.</summary>
    internal bool Admits(string tag) => !filterCollisionsByTag || IsTagAllowed(tag);
}
