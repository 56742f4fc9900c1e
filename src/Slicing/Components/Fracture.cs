using Engine;
using Engine.Physics;

/// <summary>
/// Shatters its object into pieces under its fragment root (the object's name followed by "Fragments", beside it)
/// when its trigger fires: a hard enough collision, an object entering its trigger volume, a key, or
/// <see cref="CauseFracture"/>. Pieces may carry a copy of it to fracture again.
/// </summary>
/// <remarks>
/// The object needs a <see cref="Engine.Rendering.MeshFilter"/> with a mesh, a
/// <see cref="Engine.Rendering.MeshRenderer"/>, a collider and a rigid body. A synchronous fracture makes every piece
/// within the frame; an asynchronous one makes one cut per frame and every piece in its last frame, while the object
/// stays in place. A trigger that fires while a fracture is under way is ignored.
/// </remarks>
public sealed class Fracture : Behaviour
{
    /// <summary>What fractures the object: a collision, a trigger volume or a key, with the force threshold and tag filter.</summary>
    public TriggerOptions triggerOptions = new();
    /// <summary>Piece count, free axes of the cut normals, island detection, inside material and cap texture mapping.</summary>
    public FractureOptions fractureOptions = new();
    /// <summary>Whether pieces carry a copy of this component to fracture again, and how many generations.</summary>
    public RefractureOptions refractureOptions = new();
    /// <summary>The event lists invoked when the fracture is triggered and when its pieces are made.</summary>
    public CallbackOptions callbackOptions = new();

    /// <summary>0 on the authored object, n on pieces of the n-th fracture.</summary>
    public int currentRefractureCount;

    private GameObject? fragmentRoot;

    [NonSerialized] private bool _fracturing;

    /// <summary>The object the pieces go under; null before the first fracture.</summary>
    public GameObject? FragmentRoot => fragmentRoot;

    /// <summary>The first fracturing component of a process warms the cut's code up (see <see cref="CutWarmUp"/>).</summary>
    protected override void Start() => CutWarmUp.Schedule(Scene);

    /// <summary>Invokes <c>onFracture</c> (no instigator, this object, its position) and fractures, whatever the trigger type.</summary>
    public void CauseFracture()
    {
        callbackOptions.CallOnFracture(null, GameObject, Transform.Position);
        ComputeFracture();
    }

    /// <summary>Fractures on a collision above the force threshold with an object the tag filter admits, when the trigger type is <see cref="TriggerType.Collision"/>.</summary>
    protected override void OnCollisionEnter(Collision collision) => HandleCollision(collision);

    /// <summary>Fractures when an object the tag filter admits enters the trigger volume, when the trigger type is <see cref="TriggerType.Trigger"/>.</summary>
    protected override void OnTriggerEnter(Collider other) => HandleTrigger(other);

    internal void HandleCollision(Collision collision)
    {
        if (triggerOptions.triggerType != TriggerType.Collision || !IsIntact || collision.ContactCount == 0) return;
        if (!(CollisionForce(collision, Time) > triggerOptions.minimumCollisionForce)) return;
        var contact = collision.GetContact(0);
        if (!triggerOptions.Breaks(contact.OtherCollider.GameObject.Tag)) return;
        callbackOptions.CallOnFracture(contact.OtherCollider, GameObject, contact.Point);
        ComputeFracture();
    }

    internal void HandleTrigger(Collider other)
    {
        if (triggerOptions.triggerType != TriggerType.Trigger || !IsIntact) return;
        if (!triggerOptions.Breaks(other.GameObject.Tag)) return;
        callbackOptions.CallOnFracture(other, GameObject, Transform.Position);
        ComputeFracture();
    }

    /// <summary>Fractures when the trigger key goes down, when the trigger type is <see cref="TriggerType.Keyboard"/>.</summary>
    protected override void Update()
    {
        if (triggerOptions.triggerType != TriggerType.Keyboard || !IsIntact) return;
        if (triggerOptions.triggerKey == Key.None || !Input.KeyDown(triggerOptions.triggerKey)) return;
        callbackOptions.CallOnFracture(null, GameObject, Transform.Position);
        ComputeFracture();
    }

    // A stopped asynchronous fracture (the object deactivated half-way) leaves the object whole and fracturable again.
    /// <summary>Ends an asynchronous fracture under way; the object stays whole and can be fractured again.</summary>
    protected override void OnDisable() => _fracturing = false;

    /// <summary>
    /// Fractures the object: the pieces are made under the fragment root, the object is deactivated, and
    /// <c>onCompleted</c> is invoked on the authored object's fracture (on a piece's only when
    /// <c>refractureOptions.invokeCallbacks</c> is set). Without a mesh nothing happens.
    /// </summary>
    public void ComputeFracture()
    {
        if (_fracturing) return;
        if (FragmentParts.SourceMesh(this, nameof(Fracture)) is null) return;
        if (!FragmentParts.HasTemplateParts(this, nameof(Fracture))) return;
        fragmentRoot = FragmentParts.EnsureRoot(fragmentRoot, GameObject, "Fragments");
        var template = CreateFragmentTemplate();
        if (fractureOptions.asynchronous)
        {
            _fracturing = true;
            StartRoutine(IE_FractureOverFrames(template, fragmentRoot.Transform));
            return;
        }
        try { Fragmenter.Fracture(GameObject, fractureOptions, template, fragmentRoot.Transform, false, ""); }
        finally { Destroy(template); }
        Finish();
    }

    private IEnumerator<Wait> IE_FractureOverFrames(GameObject template, Transform root)
    {
        var cuts = Fragmenter.FractureAsync(GameObject, fractureOptions, template, root, null);
        while (cuts.MoveNext()) yield return cuts.Current;
        Destroy(template);
        _fracturing = false;
        Finish();
    }

    private void Finish()
    {
        GameObject.SetActive(false);
        if (currentRefractureCount == 0 || refractureOptions.invokeCallbacks) callbackOptions.onCompleted?.Invoke();
    }

    /// <summary>The detached object the pieces are copied from: named "Fragment", with this object's tag, material
    /// (and the inside material for the cut faces), collider settings and rigid-body motion, and a copy of this
    /// component while refracturing allows another generation.</summary>
    public GameObject CreateFragmentTemplate()
    {
        var template = FragmentParts.MakeTemplate(GameObject, "Fragment", fractureOptions.insideMaterial, out var body);
        FragmentParts.CopyMotion(GameObject, body);
        if (refractureOptions.enableRefracturing && currentRefractureCount < refractureOptions.maxRefractureCount)
            CopyFractureComponent(template);
        return template;
    }

    /// <summary>Adds to <paramref name="template"/> a fracture component with the same four option records, the next
    /// generation's count and the same fragment root.</summary>
    public void CopyFractureComponent(GameObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        var copy = template.AddComponent<Fracture>();
        copy.triggerOptions = triggerOptions;
        copy.fractureOptions = fractureOptions;
        copy.refractureOptions = refractureOptions;
        copy.callbackOptions = callbackOptions;
        copy.currentRefractureCount = currentRefractureCount + 1;
        copy.fragmentRoot = fragmentRoot;
    }

    /// <summary>The authoring check: warns when the parent is not scaled alike on all three axes.</summary>
    public void OnValidate() => FragmentParts.WarnIfParentNotUniform(this);

    /// <summary>Logs every vertex of the object's mesh: position, normal with its length, texture coordinate.</summary>
    public void PrintMeshInfo() => MeshInfo.Print(this);

    private bool IsIntact => !_fracturing && GameObject.ActiveInHierarchy;

    /// <summary>The force of a collision as the triggers compare it: the impulse's length over the fixed step.</summary>
    internal static float CollisionForce(Collision collision, Time time) => collision.Impulse.Length() / time.FixedDeltaTime;
}
