using System.Numerics;
using Engine;

/// <summary>
/// Cuts its object once along a world-space plane and replaces it by two pieces under its fragment root (the object's
/// name followed by "Slices", beside it); pieces may carry a copy of this component to be cut again.
/// </summary>
/// <remarks>
/// The object needs a <see cref="Engine.Rendering.MeshFilter"/> with a mesh, a
/// <see cref="Engine.Rendering.MeshRenderer"/>, a collider and a rigid body. A cut runs within the frame it is asked
/// for: the pieces exist when <see cref="ComputeSlice"/> returns, and the object is inactive.
/// </remarks>
public sealed class Slice : Behaviour
{
    /// <summary>Reslicing, island detection, inside material and cap texture mapping.</summary>
    public SliceOptions sliceOptions = new();
    /// <summary>The event list invoked when the pieces are made.</summary>
    public CallbackOptions callbackOptions = new();

    /// <summary>0 on the authored object, n on pieces of the n-th cut.</summary>
    private int currentSliceCount;

    private GameObject? fragmentRoot;

    /// <summary>The object the pieces go under; null before the first cut.</summary>
    public GameObject? FragmentRoot => fragmentRoot;

    /// <summary>The generation of this object's pieces: 0 on the authored object.</summary>
    public int CurrentSliceCount => currentSliceCount;

    /// <summary>The first slicing component of a process warms the cut's code up (see <see cref="CutWarmUp"/>).</summary>
    protected override void Start() => CutWarmUp.Schedule(Scene);

    /// <summary>
    /// Cuts the object along the plane through <paramref name="sliceOriginWorld"/> with normal
    /// <paramref name="sliceNormalWorld"/> (world space): the upper piece (the side the normal points to) is made first,
    /// then the lower one; the object is deactivated and <c>onCompleted</c> invoked. Without a mesh nothing happens.
    /// </summary>
    public void ComputeSlice(Vector3 sliceNormalWorld, Vector3 sliceOriginWorld)
    {
        if (FragmentParts.SourceMesh(this, nameof(Slice)) is null) return;
        if (!FragmentParts.HasTemplateParts(this, nameof(Slice))) return;
        fragmentRoot = FragmentParts.EnsureRoot(fragmentRoot, GameObject, "Slices");
        var template = CreateSliceTemplate();
        try
        {
            var (normal, origin) = FragmentParts.ToLocalPlane(Transform, sliceNormalWorld, sliceOriginWorld);
            Fragmenter.Slice(GameObject, normal, origin, sliceOptions, template, fragmentRoot.Transform);
        }
        finally
        {
            Destroy(template);
        }
        GameObject.SetActive(false);
        callbackOptions.onCompleted?.Invoke();
    }

    /// <summary>The detached object the pieces are copied from: named "Slice", with this object's tag, material (and
    /// the inside material for the caps), collider settings and rigid-body motion, and a copy of this component while
    /// reslicing allows another generation.</summary>
    public GameObject CreateSliceTemplate()
    {
        var template = FragmentParts.MakeTemplate(GameObject, "Slice", sliceOptions.insideMaterial, out var body);
        FragmentParts.CopyMotion(GameObject, body);
        if (sliceOptions.enableReslicing && currentSliceCount < sliceOptions.maxResliceCount) CopySliceComponent(template);
        return template;
    }

    /// <summary>Adds to <paramref name="template"/> a slice component with the same option records, the next
    /// generation's count and the same fragment root.</summary>
    public void CopySliceComponent(GameObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        var copy = template.AddComponent<Slice>();
        copy.sliceOptions = sliceOptions;
        copy.callbackOptions = callbackOptions;
        copy.currentSliceCount = currentSliceCount + 1;
        copy.fragmentRoot = fragmentRoot;
    }
}
