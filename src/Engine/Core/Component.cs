using Engine.Services;

namespace Engine;

/// <summary>A part attached to a game object. Components with hooks derive from <see cref="Behaviour"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    /// <summary>The object this component is attached to.</summary>
    /// <exception cref="InvalidOperationException">Read in the component's constructor, before it is attached.</exception>
    public GameObject GameObject =>
        _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a game object yet.");

    /// <summary>The transform of this component's object.</summary>
    public Transform Transform => GameObject.Transform;

    /// <summary>The name of this component's object; setting it renames the object.</summary>
    public override string Name { get => GameObject.Name; set => GameObject.Name = value; }

    /// <summary>The tag of this component's object.</summary>
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }

    /// <summary>Whether this component's object carries <paramref name="tag"/> (ordinal comparison).</summary>
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>The scene of this component's object; null while it sits on a detached template.</summary>
    public Scene? Scene => _gameObject?.Scene;

    /// <summary>The frame clock of this component's scene.</summary>
    public Time Time => RequireScene().Time;

    /// <summary>Pointer and key input of this component's scene.</summary>
    public Input Input => RequireScene().Input;

    /// <summary>The engine log of this component's scene (or of the process when detached).</summary>
    public Log Log => Scene?.Log ?? Log.Shared;

    internal void Bind(GameObject go) => _gameObject = go;

    internal bool IsBound => _gameObject is not null;

    /// <summary>Called right after the component is attached to its object (also on templates).</summary>
    internal virtual void OnAttached() { }

    /// <summary>Called once when the component is in a scene: when it is added to an object of a scene, or when its
    /// detached object joins one (a copy of a template, a parented detached object). Before any hook.</summary>
    internal virtual void OnEnteredScene(Scene scene) { }

    /// <summary>Called when the component leaves its object for good (destroyed, or its object destroyed).</summary>
    internal virtual void OnDetached() { }

    /// <summary>
    /// Sets the component's authoring defaults: the values a designer starts from, which a content file may then
    /// override. The content loader calls it once per component it adds, when the file's whole object tree exists (so
    /// references to children can be found here) and before the file's values are written. Never called in play, nor
    /// for the copies Instantiate makes (they carry the template's values).
    /// </summary>
    protected internal virtual void SetAuthoringDefaults() { }

    /// <summary>The first component of this object that is a <typeparamref name="T"/> (a class or an interface), or null;
    /// destroyed components are absent.</summary>
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    /// <summary>Every component of this object that is a <typeparamref name="T"/>, in the order they were added.</summary>
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    /// <inheritdoc cref="GameObject.GetComponentInChildren{T}(bool)"/>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    /// <inheritdoc cref="GameObject.GetComponentsInChildren{T}(bool)"/>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    /// <inheritdoc cref="GameObject.GetComponentInParent{T}(bool)"/>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    /// <summary>The first component of type <typeparamref name="T"/> on an active object of this scene.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class => RequireScene().FindObjectOfType<T>(includeInactive);

    /// <summary>Instantiates <paramref name="template"/> under <paramref name="parent"/>, or as a root of this scene.</summary>
    public T Instantiate<T>(T template, Transform? parent = null) where T : EngineObject
        => ObjectCloner.Instantiate(template, parent, Scene);

    private Scene RequireScene() => Scene ?? throw new InvalidOperationException(
        $"{GetType().Name} on '{_gameObject?.Name}' is not in a scene: time, input and lookups need one.");
}
