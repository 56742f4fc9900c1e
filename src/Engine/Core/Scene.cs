using Engine.Services;

namespace Engine;

/// <summary>
/// A world of game objects and the per-scene services their components reach: time, input, log, the frame
/// routines and the systems (physics, drawing) that the <see cref="Loop"/> drives.
/// </summary>
public sealed partial class Scene
{
    private readonly List<Transform> _roots = new();

    /// <summary>An empty scene logging to <paramref name="log"/> (the process log when null). A host drives it with a
    /// <see cref="Loop"/> and installs its systems (physics, renderer, input source).</summary>
    public Scene(Log? log = null)
    {
        Log = log ?? Log.Shared;
        Routines = new RoutineScheduler(this);
        _fixedList = new BehaviourList(HookMask.FixedUpdate);
        _updateList = new BehaviourList(HookMask.Update);
        _lateList = new BehaviourList(HookMask.LateUpdate);
    }

    /// <summary>The scene's name, as the loaded scene file gives it.</summary>
    public string Name { get; set; } = "Scene";

    /// <summary>The scene's clock, advanced by its loop: frame and fixed-step deltas, elapsed time, frame count.</summary>
    public Time Time { get; } = new();
    /// <summary>The pointer and key input of the frame, delivered by the host at the start of each frame.</summary>
    public Input Input { get; } = new();
    /// <summary>Where the scene's code writes its log lines.</summary>
    public Log Log { get; }

    /// <summary>Actions handed over from other threads (platform callbacks); the loop runs them right after polling
    /// input, on the main thread.</summary>
    public MainThreadQueue MainThread { get; } = new();

    /// <summary>Services shared by the scene's components (preferences, web, random, bridges), looked up by type.</summary>
    public ServiceRegistry Services { get; } = new();

    /// <summary>The physics system stepped by the loop; null for a scene without physics.</summary>
    public IPhysicsSystem? Physics { get; set; }

    /// <summary>The UI routed and laid out by the loop; set by the first canvas, null for a scene without one.</summary>
    public IUiSystem? Ui { get; set; }

    /// <summary>The live tweens (see <see cref="TweenSystem"/>); those the scene drives are stepped by the loop after the
    /// frame routines. Made on first use.</summary>
    public TweenSystem? Tweens { get; internal set; }

    /// <summary>Draws the scene at the draw point of the frame; null when headless.</summary>
    public IRenderSystem? Renderer { get; set; }

    /// <summary>Delivers input at the start of each frame; null when input is only injected.</summary>
    public IInputSource? InputSource { get; set; }

    /// <summary>When set, an exception from a hook or routine is thrown out of the frame instead of being logged
    /// (tests want to see it fail).</summary>
    internal bool RethrowExceptions { get; set; }

    internal RoutineScheduler Routines { get; }

    internal List<Transform> RootList => _roots;

    /// <summary>The scene's root objects in order.</summary>
    public IReadOnlyList<Transform> Roots => _roots;

    // ---- objects ----------------------------------------------------------------------------------------------

    /// <summary>Makes a new, active root object in this scene.</summary>
    public GameObject CreateObject(string name = "GameObject", Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent, false);
        else AddRoot(go);
        return go;
    }

    /// <summary>Adds a detached object (and its subtree) as the last root of this scene and activates it.</summary>
    public void AddRoot(GameObject go)
    {
        if (go.Scene == this && go.Transform.Parent is null) return;
        if (go.Transform.Parent is not null) { go.Transform.SetParent(null, true); if (go.Scene == this) return; }
        if (go.Scene is not null) throw new InvalidOperationException($"'{go.Name}' already lives in another scene.");
        _roots.Add(go.Transform);
        MoveSubtree(go, this);
        go.RefreshActive();
    }

    internal void AddRootInternal(Transform t) { if (!_roots.Contains(t)) _roots.Add(t); }

    internal void RemoveRootIfPresent(Transform t) => _roots.Remove(t);

    internal int RootIndexOf(Transform t) => _roots.IndexOf(t);

    internal static void MoveSubtree(GameObject go, Scene? scene)
    {
        if (go.Scene is not null && scene != go.Scene)
            throw new InvalidOperationException($"'{go.Name}' cannot leave its scene; destroy it instead.");
        go.Scene = scene;
        foreach (var c in go.ComponentList) if (scene is not null) c.OnEnteredScene(scene);
        foreach (var child in go.Transform.Children) MoveSubtree(child.GameObject, scene);
    }

    /// <summary>Finds a root object by name, or a descendant by a slash path starting at a root name.</summary>
    public GameObject? Find(string path)
    {
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var root in _roots)
        {
            if (root.Name != parts[0]) continue;
            if (parts.Length == 1) return root.GameObject;
            var found = root.Find(parts[1]);
            if (found is not null) return found.GameObject;
        }
        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/> in hierarchy order, on active objects unless
    /// <paramref name="includeInactive"/>.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in _roots.ToArray())
        {
            var c = root.GameObject.GetComponentInChildren<T>(includeInactive);
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> in hierarchy order, on active objects unless
    /// <paramref name="includeInactive"/>.</summary>
    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in _roots.ToArray())
            if (includeInactive || root.GameObject.ActiveInHierarchy)
                root.GameObject.CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Every object of the scene, in hierarchy order.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        var stack = new Stack<Transform>();
        for (int i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i]);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.GameObject;
            for (int i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }

    // ---- errors -----------------------------------------------------------------------------------------------

    internal void InvokeHook(Behaviour b, Action<Behaviour> hook, string name)
    {
        try { hook(b); }
        catch (Exception e) when (!RethrowExceptions)
        {
            ReportException(e, $"{b.GetType().Name}.{name} on '{b.GameObject.Name}'");
        }
    }

    /// <summary>A hook with an argument, called through a static delegate so the call allocates no closure.</summary>
    internal void InvokeHook<T>(Behaviour b, Action<Behaviour, T> hook, T arg, string name)
    {
        try { hook(b, arg); }
        catch (Exception e) when (!RethrowExceptions)
        {
            ReportException(e, $"{b.GetType().Name}.{name} on '{b.GameObject.Name}'");
        }
    }

    internal void ReportException(Exception e, string context)
    {
        if (RethrowExceptions) throw new HookException(context, e);
        Log.Exception(e, context);
    }
}

/// <summary>An exception thrown by game code inside a hook or routine, rethrown with where it happened.</summary>
public sealed class HookException(string context, Exception inner) : Exception($"Exception in {context}: {inner.Message}", inner)
{
    /// <summary>The hook or routine and the object it ran on, e.g. "Level.Update on 'Stage 3'".</summary>
    public string Context { get; } = context;
}
