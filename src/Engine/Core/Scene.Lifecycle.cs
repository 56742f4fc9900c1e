using System.Reflection;

namespace Engine;

public sealed partial class Scene
{
    private readonly BehaviourList _fixedList, _updateList, _lateList;
    private List<Behaviour> _startQueue = new(), _spareStartQueue = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private long _registrationCounter;

    /// <summary>Behaviours currently called each frame (for diagnostics and tests).</summary>
    internal int UpdateCount => _updateList.Count;

    /// <summary>A behaviour was enabled: it joins the per-frame lists and, when its Start is <paramref name="startDue"/>,
    /// the start queue. A behaviour disabled and enabled again before its start may be queued twice; only its first
    /// entry starts it.</summary>
    internal void Register(Behaviour b, bool startDue)
    {
        if (startDue) _startQueue.Add(b);
        if ((b.Hooks & (HookMask.FixedUpdate | HookMask.Update | HookMask.LateUpdate)) == 0) return;
        long seq = ++_registrationCounter;
        _fixedList.QueueAdd(b, seq);
        _updateList.QueueAdd(b, seq);
        _lateList.QueueAdd(b, seq);
    }

    /// <summary>The one point of the frame where additions and removals of per-frame callers take effect.</summary>
    internal void ApplyQueuedEdits()
    {
        _fixedList.Apply();
        _updateList.Apply();
        _lateList.Apply();
    }

    internal void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        var queue = _startQueue;
        _startQueue = _spareStartQueue;
        foreach (var b in queue) b.RunStartIfDue();
        queue.Clear();
        _spareStartQueue = queue;
    }

    internal void RunFixedUpdates() => _fixedList.Run(this, static b => b.RunFixedUpdate(), "FixedUpdate");
    internal void RunUpdates() => _updateList.Run(this, static b => b.RunUpdate(), "Update");
    internal void RunLateUpdates() => _lateList.Run(this, static b => b.RunLateUpdate(), "LateUpdate");

    // ---- destruction ------------------------------------------------------------------------------------------

    internal void QueueDestroy(EngineObject obj)
    {
        obj.IsDestroyPending = true;
        if (obj is GameObject go)
            foreach (var c in go.ComponentList) c.IsDestroyPending = true;
        _destroyQueue.Add(obj);
    }

    /// <summary>The end of the frame: objects destroyed during it get their last hooks and leave the scene.</summary>
    internal void ProcessDestroyQueue()
    {
        // OnDestroy may destroy more; those go in the same pass.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case GameObject go when !go.IsDestroyed: DestroyNow(go); break;
                case Component c when !c.IsDestroyed: DestroyComponentNow(c); break;
            }
        }
        _destroyQueue.Clear();
    }

    /// <summary>Destroys at once: the end-of-frame step, also used when a whole scene is torn down.</summary>
    internal void DestroyNow(GameObject go)
    {
        var subtree = new List<GameObject>();
        Collect(go, subtree);
        foreach (var o in subtree)
            foreach (var c in o.ComponentList.ToArray())
                if (c is Behaviour b) b.HandleDestroyed();
        if (go.Transform.Parent is null) _roots.Remove(go.Transform);
        go.Transform.DetachFromParentForDestroy();
        foreach (var o in subtree)
        {
            foreach (var c in o.ComponentList)
            {
                c.IsDestroyed = true;
                c.IsDestroyPending = false;
                c.OnDetached();
            }
            o.IsDestroyed = true;
            o.IsDestroyPending = false;
            o.MarkInactiveAfterDestroy();
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c is Behaviour b) b.HandleDestroyed();
        c.GameObject.RemoveComponentNow(c);
    }

    private static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var child in go.Transform.Children) Collect(child.GameObject, into);
    }

    /// <summary>Destroys every object at once, as when the program closes.</summary>
    public void Clear()
    {
        foreach (var root in _roots.ToArray()) DestroyNow(root.GameObject);
        _roots.Clear();
        ApplyQueuedEdits();
    }

    /// <summary>The behaviours that take one per-frame hook, in execution order.</summary>
    private sealed class BehaviourList(HookMask hook)
    {
        private readonly List<Entry> _items = new();
        private readonly List<Entry> _pending = new();
        private bool _needsCompaction;
        private bool _walking;

        private readonly record struct Entry(Behaviour Behaviour, int Order, long Sequence);

        private sealed class OrderComparer : IComparer<Entry>
        {
            public int Compare(Entry a, Entry b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence);
        }

        // A comparison delegate would be wrapped in a new comparer by every sort.
        private static readonly OrderComparer ByOrder = new();

        public int Count => _items.Count;

        public void QueueAdd(Behaviour b, long seq)
        {
            if ((b.Hooks & hook) == 0 || (b.ListMembership & hook) != 0) return;
            b.ListMembership |= hook;
            _pending.Add(new Entry(b, ExecutionOrderAttribute.Of(b.GetType()), seq));
        }

        public void Apply()
        {
            if (_needsCompaction || _pending.Count > 0)
            {
                // Compacted in place: a predicate would capture this list, a new delegate every frame objects come or go.
                int kept = 0;
                for (int i = 0; i < _items.Count; i++)
                {
                    var e = _items[i];
                    if (!e.Behaviour.IsEnabledInScene || e.Behaviour.IsDestroyed) e.Behaviour.ListMembership &= ~hook;
                    else _items[kept++] = e;
                }
                _items.RemoveRange(kept, _items.Count - kept);
                _needsCompaction = false;
            }
            if (_pending.Count == 0) return;
            bool sorted = true;
            foreach (var e in _pending)
            {
                if (!e.Behaviour.IsEnabledInScene || e.Behaviour.IsDestroyed) { e.Behaviour.ListMembership &= ~hook; continue; }
                if (_items.Count > 0 && _items[^1].Order > e.Order) sorted = false;
                _items.Add(e);
            }
            _pending.Clear();
            if (!sorted) _items.Sort(ByOrder);
        }

        public void Run(Scene scene, Action<Behaviour> call, string name)
        {
            if (_walking) throw new InvalidOperationException($"{name} hooks re-entered the loop.");
            _walking = true;
            try
            {
                var items = _items;
                int n = items.Count;
                for (int i = 0; i < n; i++)
                {
                    var b = items[i].Behaviour;
                    var state = b.Lifecycle;
                    if (state != BehaviourState.Running) { if (state != BehaviourState.StartDue) _needsCompaction = true; continue; }
                    try { call(b); }
                    catch (Exception e) when (!scene.RethrowExceptions)
                    {
                        scene.ReportException(e, $"{b.GetType().Name}.{name} on '{b.GameObject.Name}'");
                    }
                }
            }
            finally { _walking = false; }
        }
    }
}

/// <summary>Orders a behaviour type's per-frame hooks before (negative) or after (positive) the default 0.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    /// <summary>Negative runs before the default 0, positive after; equal orders run in the order the behaviours were enabled.</summary>
    public int Order { get; } = order;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, int> s_cache = new();

    internal static int Of(Type t) => s_cache.GetOrAdd(t, static type => type.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0);
}
