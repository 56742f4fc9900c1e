using Engine.Services;

namespace Engine;

/// <summary>A part attached to a game object. Components with hooks derive from <see cref="Behaviour"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    public GameObject GameObject =>
        _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a game object yet.");

    public Transform Transform => GameObject.Transform;

    public override string Name { get => GameObject.Name; set => GameObject.Name = value; }

    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }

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

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    /// <summary>The first component of type <typeparamref name="T"/> on an active object of this scene.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class => RequireScene().FindObjectOfType<T>(includeInactive);

    /// <summary>Instantiates <paramref name="template"/> under <paramref name="parent"/>, or as a root of this scene.</summary>
    public T Instantiate<T>(T template, Transform? parent = null) where T : EngineObject
        => ObjectCloner.Instantiate(template, parent, Scene);

    private Scene RequireScene() => Scene ?? throw new InvalidOperationException(
        $"{GetType().Name} on '{_gameObject?.Name}' is not in a scene: time, input and lookups need one.");
}
