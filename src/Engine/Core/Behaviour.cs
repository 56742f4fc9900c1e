using Engine.Physics;

namespace Engine;

/// <summary>
/// The base of every component with hooks.
/// </summary>
/// <remarks>
/// Execution order (pinned by <c>LifecycleTests</c>):
/// <list type="number">
/// <item><c>Awake</c> — once, when the object is first active in the hierarchy of a scene; also for a disabled behaviour.</item>
/// <item><c>OnEnable</c> — right after <c>Awake</c>, and each time the behaviour is enabled while its object is active.</item>
/// <item><c>Start</c> — once, at the start-hook point of the first frame after it was enabled, before its first
/// <c>FixedUpdate</c> and <c>Update</c>.</item>
/// <item>Every fixed step <c>FixedUpdate</c>; every frame <c>Update</c>, then (after all updates and frame routines)
/// <c>LateUpdate</c>. Collision and trigger hooks arrive after each physics step.</item>
/// <item><c>OnDisable</c> — when it is disabled or its object stops being active in the hierarchy; deactivation also
/// ends the behaviour's frame routines for good.</item>
/// <item><c>OnDestroy</c> — at the end of the frame in which it or its object was destroyed, if it was ever awake.</item>
/// </list>
/// Hooks run on the main thread. An exception from a hook is written to the log and the frame goes on.
/// <para><b>What a copy carries.</b> <see cref="EngineObject.Instantiate{T}(T, Transform?, Scene?)"/> copies what was
/// authored, never what play has done to the engine:</para>
/// <list type="bullet">
/// <item>copied: each field of the component's own classes that holds a value (number, flag, enum, vector, text);
/// arrays and lists element by element; <see cref="SerializableAttribute"/> records (authored records, event lists)
/// by value;</item>
/// <item>remapped: references to objects and components — to their copies when they point inside the copied tree,
/// unchanged otherwise;</item>
/// <item>shared: any other object, such as meshes, materials and textures — a change to one shows in every copy that
/// holds it;</item>
/// <item>not copied, so the copy keeps what its constructor and field initialisers gave it: fields marked
/// <see cref="NonSerializedAttribute"/>, delegates and events, routines, framework containers other than lists
/// (dictionaries, sets, queues), and the engine's own state — a copy starts not awake, not started, with no routines
/// and no physics of its own.</item>
/// </list>
/// <para>Mark every field that holds run-time state (what play sets: flags, counters, timers, captured poses)
/// <c>[NonSerialized]</c>. That one mark keeps it out of copies and out of content files alike: the content loader
/// refuses to write such a field, so what a file authors and what a copy carries are the same fields.</para>
/// </remarks>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal BehaviourState Lifecycle;
    internal List<Routine>? Routines;
    internal HookMask Hooks;
    internal HookMask ListMembership;

    /// <summary>Game behaviours are made by <see cref="GameObject.AddComponent{T}"/>, by the content loader or by a copy; a
    /// constructor only gives fields their starting values (it runs before the behaviour has an object).</summary>
    protected Behaviour() => Hooks = HookMasks.For(GetType());

    /// <summary>Whether the behaviour runs its per-frame hooks; setting it runs OnEnable/OnDisable at once.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if ((Hooks & HookMasks.Contact) != 0) HookMasks.ListenersChanged();
            if (!IsBound || !GameObject.ActiveInHierarchy || IsDestroyed) return;
            if (value) EnableNow(); else DisableNow();
        }
    }

    /// <summary>Enabled and on an object that is active in its scene.</summary>
    public bool IsActiveAndEnabled => _enabled && IsEnabledInScene;

    /// <summary>OnEnable has run and OnDisable has not since.</summary>
    internal bool IsEnabledInScene => Lifecycle is BehaviourState.StartDue or BehaviourState.Running;

    // ---- hooks ------------------------------------------------------------------------------------------------

    /// <summary>Once, when the object is first active in the hierarchy of a scene, before <see cref="OnEnable"/>; also for a
    /// behaviour that is disabled. Other components of the object exist, but may not be awake yet.</summary>
    protected virtual void Awake() { }
    /// <summary>Each time the behaviour becomes enabled on an active object: right after <see cref="Awake"/>, after
    /// <c>Enabled = true</c>, and when its object is activated again.</summary>
    protected virtual void OnEnable() { }
    /// <summary>Once, at the start point of the first frame after the behaviour was first enabled, before its first
    /// <see cref="FixedUpdate"/> and <see cref="Update"/>.</summary>
    protected virtual void Start() { }
    /// <summary>Every fixed step (0.02 s of game time), before the physics step; <see cref="Time.DeltaTime"/> is the fixed step.</summary>
    protected virtual void FixedUpdate() { }
    /// <summary>Every frame, after the fixed steps and the start hooks.</summary>
    protected virtual void Update() { }
    /// <summary>Every frame, after every <see cref="Update"/> and the frame routines.</summary>
    protected virtual void LateUpdate() { }
    /// <summary>When the behaviour is disabled or its object stops being active in the hierarchy, and before
    /// <see cref="OnDestroy"/>. Its frame routines end when its object is deactivated.</summary>
    protected virtual void OnDisable() { }
    /// <summary>At the end of the frame in which the behaviour or its object was destroyed, if it was ever awake.</summary>
    protected virtual void OnDestroy() { }

    /// <summary>After the physics step in which a collider of this object (or of the bodies it owns) starts touching another;
    /// <paramref name="collision"/> tells which, where and how hard. It is the world's and valid during the hook only (the
    /// world reuses it): keep <see cref="Collision.Clone"/> to hold on to it.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    /// <summary>After each physics step in which the contact goes on.</summary>
    protected internal virtual void OnCollisionStay(Collision collision) { }
    /// <summary>After the physics step in which the contact ends.</summary>
    protected internal virtual void OnCollisionExit(Collision collision) { }
    /// <summary>After the physics step in which <paramref name="other"/> enters a trigger of this object, or this object's
    /// collider enters the trigger <paramref name="other"/>.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    /// <summary>After each physics step in which <paramref name="other"/> is still inside the trigger.</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }
    /// <summary>After the physics step in which <paramref name="other"/> leaves the trigger, or is disabled or destroyed there.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }

    // ---- routines ---------------------------------------------------------------------------------------------

    /// <summary>
    /// Starts a frame routine owned by this behaviour. Its first step runs at once, inside this call. It ends when it
    /// finishes, when it is stopped, or for good when this behaviour's object is deactivated or destroyed.
    /// </summary>
    /// <exception cref="InvalidOperationException">The object is not active in a scene.</exception>
    public Routine StartRoutine(IEnumerator<Wait> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsBound || Scene is null || !GameObject.ActiveInHierarchy || IsDestroyed)
            throw new InvalidOperationException(
                $"Cannot start a routine on {GetType().Name} of '{(IsBound ? Name : "?")}': its object is not active in a scene.");
        return Scene.Routines.Start(this, routine);
    }

    /// <summary>Ends <paramref name="routine"/> for good if this behaviour owns it; null, a finished routine or another
    /// behaviour's routine is ignored. A routine waiting for it goes on.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.Owner != this) return;
        routine.Stop();
    }

    /// <summary>Ends every routine this behaviour owns.</summary>
    public void StopAllRoutines()
    {
        if (Routines is null) return;
        foreach (var r in Routines.ToArray()) r.Stop();
        Routines.Clear();
    }

    // ---- engine side ------------------------------------------------------------------------------------------

    internal void HandleObjectActivated()
    {
        // An earlier component's Awake may have deactivated the object again: then nothing more wakes.
        if (IsDestroyed || !GameObject.ActiveInHierarchy) return;
        if (Lifecycle == BehaviourState.Created)
        {
            Lifecycle = BehaviourState.Awake;
            Scene!.InvokeHook(this, static b => b.Awake(), "Awake");
            if (!GameObject.ActiveInHierarchy) return;
        }
        if (_enabled && !IsEnabledInScene) EnableNow();
    }

    internal void HandleObjectDeactivated()
    {
        if (IsEnabledInScene) DisableNow();
        StopAllRoutines();
    }

    private void EnableNow()
    {
        bool due = Lifecycle is BehaviourState.Awake or BehaviourState.StartDue;
        Lifecycle = due ? BehaviourState.StartDue : BehaviourState.Running;
        if ((Hooks & HookMasks.Contact) != 0) HookMasks.ListenersChanged();
        var scene = Scene!;
        scene.Register(this, due);
        scene.InvokeHook(this, static b => b.OnEnable(), "OnEnable");
    }

    private void DisableNow()
    {
        // The per-frame lists drop a disabled behaviour by themselves at their next apply point.
        Lifecycle = Lifecycle switch
        {
            BehaviourState.StartDue => BehaviourState.Awake,
            BehaviourState.Running => BehaviourState.Stopped,
            _ => Lifecycle,
        };
        if ((Hooks & HookMasks.Contact) != 0) HookMasks.ListenersChanged();
        Scene!.InvokeHook(this, static b => b.OnDisable(), "OnDisable");
    }

    /// <summary>Runs Start if it is still due (a start-queue entry of a behaviour disabled since is passed over).</summary>
    internal void RunStartIfDue()
    {
        if (Lifecycle != BehaviourState.StartDue || IsDestroyed) return;
        Lifecycle = BehaviourState.Running;
        Scene!.InvokeHook(this, static b => b.Start(), "Start");
    }
    internal void RunFixedUpdate() => FixedUpdate();
    internal void RunUpdate() => Update();
    internal void RunLateUpdate() => LateUpdate();
    internal void RunOnDestroy() => Scene?.InvokeHook(this, static b => b.OnDestroy(), "OnDestroy");

    /// <summary>Runs the destroy sequence for this behaviour: OnDisable if enabled, routines ended, then OnDestroy.</summary>
    internal void HandleDestroyed()
    {
        bool wasAwake = Lifecycle != BehaviourState.Created;
        if (IsEnabledInScene) DisableNow();
        StopAllRoutines();
        if (wasAwake) RunOnDestroy();
    }
}
