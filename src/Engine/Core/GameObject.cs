namespace Engine;

/// <summary>
/// A node of the scene: a name, a tag, an active flag, a <see cref="Transform"/> and a list of components.
/// </summary>
/// <remarks>
/// A game object made with <c>new</c> is detached: it belongs to no scene, its behaviours receive no hooks, and it can
/// serve as a template for <see cref="EngineObject.Instantiate{T}(T, Transform?, Scene?)"/>. It joins a scene when it is
/// parented under an object of that scene or added with <see cref="Scene.AddRoot"/>.
/// </remarks>
public sealed class GameObject : EngineObject
{
    /// <summary>The tag of an object nobody tagged.</summary>
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new(4);
    private string _name;
    private bool _activeSelf = true;

    /// <summary>A detached object with only its transform: it joins a scene when it is parented under an object of one or
    /// added with <see cref="Scene.AddRoot"/>. In play, make objects with <see cref="Scene.CreateObject"/> or copies of templates.</summary>
    public GameObject(string name = "GameObject")
    {
        _name = name;
        Transform = new Transform();
        Transform.Bind(this);
        _components.Add(Transform);
    }

    /// <summary>An object under <paramref name="parent"/> (keeping its local pose), in the parent's scene if it has one.</summary>
    public GameObject(string name, Transform? parent) : this(name)
    {
        if (parent is not null) Transform.SetParent(parent, false);
    }

    /// <summary>The name paths and lookups use; null is taken as "".</summary>
    public override string Name { get => _name; set => _name = value ?? ""; }

    /// <summary>A free label compared by <see cref="CompareTag"/> (the game's "Finish", "Danger", "Rail"…).</summary>
    public string Tag { get; set; } = Untagged;

    /// <summary>Collision layer, 0..31.</summary>
    public int Layer { get; set; }

    /// <summary>The object's transform, its first component for its whole life.</summary>
    public Transform Transform { get; }

    /// <summary>The scene this object lives in; null for a detached object or template.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Whether the object itself is active, whatever its parents are (see <see cref="ActiveInHierarchy"/>).</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself, every ancestor active, and inside a scene.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>Whether the object carries <paramref name="tag"/> (ordinal comparison).</summary>
    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>The object's components in the order they were added, its transform first.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Activates or deactivates the object. Hooks run at once: Awake and OnEnable when the object becomes active
    /// in the hierarchy, OnDisable (and the end of its behaviours' routines) when it stops being active.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    internal void RefreshActive()
    {
        bool should = _activeSelf && Scene is not null && !IsDestroyed
                      && (Transform.Parent is null || Transform.Parent.GameObject.ActiveInHierarchy);
        if (should == ActiveInHierarchy) return;
        if (should) Activate(); else Deactivate();
    }

    private void Activate()
    {
        ActiveInHierarchy = true;
        // The list may grow while hooks run (a behaviour adding a component in Awake): walk it by index.
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is Behaviour b) b.HandleObjectActivated();
        var children = Transform.ChildrenSnapshot();
        foreach (var child in children)
            if (child.Parent == Transform) child.GameObject.RefreshActive();
    }

    private void Deactivate()
    {
        ActiveInHierarchy = false;
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is Behaviour b) b.HandleObjectDeactivated();
        var children = Transform.ChildrenSnapshot();
        foreach (var child in children)
            if (child.Parent == Transform) child.GameObject.RefreshActive();
    }

    // ---- components -------------------------------------------------------------------------------------------

    /// <inheritdoc cref="AddComponent(Type)"/>
    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    /// <summary>Adds a new component of <paramref name="type"/>. On an object active in a scene, a behaviour's
    /// <c>Awake</c> and <c>OnEnable</c> run inside this call; its <c>Start</c> comes at the next frame's start point.</summary>
    /// <exception cref="ArgumentException">The type is not a concrete component, or is <see cref="Engine.Transform"/>.</exception>
    /// <exception cref="InvalidOperationException">The object is destroyed.</exception>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        if (type == typeof(Transform))
            throw new ArgumentException("Every game object already has its one transform.", nameof(type));
        return AttachComponent((Component)Activator.CreateInstance(type, nonPublic: true)!);
    }

    internal Component AttachComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        c.Bind(this);
        _components.Add(c);
        c.OnAttached();
        if (Scene is not null) c.OnEnteredScene(Scene);
        if (ActiveInHierarchy && c is Behaviour b) b.HandleObjectActivated();
        return c;
    }

    internal void RemoveComponentNow(Component c)
    {
        _components.Remove(c);
        c.IsDestroyed = true;
        c.IsDestroyPending = false;
        c.OnDetached();
    }

    /// <summary>The first live component of this object that is a <typeparamref name="T"/> (a class or an interface), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>The first live component of this object that is a <paramref name="type"/>, or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    internal bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Every live component of this object that is a <typeparamref name="T"/>, in the order they were added.</summary>
    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>This object's component or, depth first in sibling order, a descendant's.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && Scene is not null) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            if (!includeInactive && !child.GameObject.ActiveSelf) continue;
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every matching component of this object and its descendants, in hierarchy (pre-order) order.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        if (includeInactive || Scene is null || ActiveInHierarchy) CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.Children)
            child.GameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>This object's component or the nearest ancestor's.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy && t.GameObject.Scene is not null) continue;
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Destroys a detached object (a template made at run time) at once: there is no frame to wait for.</summary>
    internal void DestroyDetached()
    {
        foreach (var child in Transform.ChildrenSnapshot()) child.GameObject.DestroyDetached();
        foreach (var c in _components) { c.IsDestroyed = true; c.OnDetached(); }
        Transform.DetachFromParentForDestroy();
        IsDestroyed = true;
    }

    internal List<Component> ComponentList => _components;

    internal void MarkInactiveAfterDestroy() => ActiveInHierarchy = false;
}
