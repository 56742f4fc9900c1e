using Engine;
using Engine.Physics;
using Engine.Services;

/// <summary>
/// Fractures its object ahead of play, in the authoring tool: the pieces are left frozen under the fragment root (the
/// object's name followed by "Fragments"), each with an <see cref="UnfreezeFragment"/> that releases it when hit, and
/// the object is deactivated. In the running game it does nothing.
/// </summary>
public sealed class Prefracture : Behaviour
{
    /// <summary>What releases the frozen pieces, copied onto each piece's <see cref="UnfreezeFragment"/>.</summary>
    public TriggerOptions triggerOptions = new();
    /// <summary>Piece count, free axes of the cut normals, island detection, inside material and cap texture mapping.</summary>
    public FractureOptions fractureOptions = new();
    /// <summary>The event list invoked when the pieces are made.</summary>
    public CallbackOptions callbackOptions = new();
    /// <summary>Whether a hit on one frozen piece releases all of them, and whether the pieces' meshes are saved as mesh files.</summary>
    public PrefractureOptions prefractureOptions = new();

    private GameObject? fragmentRoot;

    /// <summary>The object the pieces go under; null before the fracture.</summary>
    public GameObject? FragmentRoot => fragmentRoot;

    /// <summary>
    /// In a scene open in the authoring tool (<see cref="AuthoringMode"/>): makes the frozen pieces, deactivates the
    /// object and invokes <c>onCompleted</c>. Anywhere else, and without a mesh, nothing happens.
    /// </summary>
    public void ComputeFracture()
    {
        if (!AuthoringMode.IsOn(Scene)) return;
        if (FragmentParts.SourceMesh(this, nameof(Prefracture)) is null) return;
        if (!FragmentParts.HasTemplateParts(this, nameof(Prefracture))) return;
        fragmentRoot = FragmentParts.EnsureRoot(fragmentRoot, GameObject, "Fragments");
        var template = CreateFragmentTemplate();
        try
        {
            Fragmenter.Fracture(GameObject, fractureOptions, template, fragmentRoot.Transform,
                prefractureOptions.saveFragmentsToDisk, prefractureOptions.saveLocation);
        }
        finally { Destroy(template); }
        GameObject.SetActive(false);
        callbackOptions.onCompleted?.Invoke();
    }

    /// <summary>The detached object the frozen pieces are copied from: named "Fragment", with this object's tag,
    /// material (and the inside material for the cut faces) and collider settings, a rigid body frozen on every axis,
    /// and an <see cref="UnfreezeFragment"/> with this component's trigger options and completion events.</summary>
    public GameObject CreateFragmentTemplate()
    {
        var template = FragmentParts.MakeTemplate(GameObject, "Fragment", fractureOptions.insideMaterial, out var body);
        body.Constraints = RigidbodyConstraints.FreezeAll;
        var unfreeze = template.AddComponent<UnfreezeFragment>();
        unfreeze.unfreezeAll = prefractureOptions.unfreezeAll;
        unfreeze.triggerOptions = triggerOptions;
        unfreeze.onFractureCompleted = callbackOptions.onCompleted;
        return template;
    }

    /// <summary>The authoring check: warns when the parent is not scaled alike on all three axes.</summary>
    public void OnValidate() => FragmentParts.WarnIfParentNotUniform(this);
}
