using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale of a game object relative to its parent, and its place in the hierarchy.
/// </summary>
/// <remarks>
/// World axes: x right, y up, z into the screen (away from the camera). Angles are degrees. Rotations compose as
/// <c>world = parentWorld * local</c> (System.Numerics quaternion product, right operand applied first).
/// World values are cached and recomputed lazily; every change of the world pose gives the transform (and its
/// descendants) a new <see cref="ChangeStamp"/>, which is how systems such as physics see that code moved it.
/// </remarks>
public sealed class Transform : Component
{
    private static long s_stampCounter;

    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    private bool _worldDirty = true;
    private Matrix4x4 _localToWorld;
    private Quaternion _worldRotation;
    private long _changeStamp;

    internal Transform() => _changeStamp = Interlocked.Increment(ref s_stampCounter);

    /// <summary>The parent transform; null for a root of a scene or of a detached tree. Change it with <see cref="SetParent(Transform?, bool)"/>.</summary>
    public Transform? Parent => _parent;

    /// <summary>The topmost ancestor (this transform when it has no parent).</summary>
    public Transform Root
    {
        get { var t = this; while (t._parent is not null) t = t._parent; return t; }
    }

    /// <summary>The children in sibling order, which is hierarchy and drawing order.</summary>
    public IReadOnlyList<Transform> Children => _children;

    /// <summary>The number of children.</summary>
    public int ChildCount => _children.Count;

    /// <summary>The child at <paramref name="index"/> in sibling order.</summary>
    /// <exception cref="ArgumentOutOfRangeException">No child has that index.</exception>
    public Transform GetChild(int index) => _children[index];

    /// <summary>A stamp that grows every time the world pose may have changed (this transform or an ancestor moved).</summary>
    internal long ChangeStamp => _changeStamp;

    /// <summary>The stamp last given to any transform: one that changes after this is read gets a greater stamp.</summary>
    internal static long NewestChangeStamp => Interlocked.Read(ref s_stampCounter);

    // ---- local pose -------------------------------------------------------------------------------------------

    /// <summary>Position relative to the parent (the world position for a root), in world units.</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Invalidate(); }
    }

    /// <summary>Rotation relative to the parent; normalised when set.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Invalidate(); }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Invalidate(); }
    }

    /// <summary>Local rotation as Euler angles in degrees, each in [0, 360); applied z, then x, then y.</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathEx.ToEulerDegrees(_localRotation);
        set => LocalRotation = MathEx.FromEulerDegrees(value);
    }

    // ---- world pose -------------------------------------------------------------------------------------------

    /// <summary>Position in the world. Setting it moves the object and, with it, its children; a rigid body follows at the next
    /// fixed step.</summary>
    public Vector3 Position
    {
        get { EnsureWorld(); return _localToWorld.Translation; }
        set
        {
            _localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
            Invalidate();
        }
    }

    /// <summary>Rotation in the world; normalised when set.</summary>
    public Quaternion Rotation
    {
        get { EnsureWorld(); return _worldRotation; }
        set
        {
            var q = Quaternion.Normalize(value);
            _localRotation = _parent is null ? q : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * q);
            Invalidate();
        }
    }

    /// <summary>World rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => MathEx.ToEulerDegrees(Rotation);
        set => Rotation = MathEx.FromEulerDegrees(value);
    }

    /// <summary>The world scale, ignoring skew from rotated, non-uniformly scaled parents.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p is not null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    /// <summary>Sets the world position and rotation at once (one change for the children and the physics).</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        var q = Quaternion.Normalize(rotation);
        if (_parent is null) { _localPosition = position; _localRotation = q; }
        else
        {
            _localPosition = _parent.InverseTransformPoint(position);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * q);
        }
        Invalidate();
    }

    /// <summary>The matrix that takes points from this transform's space to the world (row vectors, as <see cref="Vector3.Transform(Vector3, Matrix4x4)"/>).</summary>
    public Matrix4x4 LocalToWorldMatrix { get { EnsureWorld(); return _localToWorld; } }

    internal Matrix4x4 WorldToLocalMatrix
    {
        get { Matrix4x4.Invert(LocalToWorldMatrix, out var inv); return inv; }
    }

    /// <summary>The transform's +x axis in the world: the screen's right for an unrotated object.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    /// <summary>The transform's +y axis in the world.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    /// <summary>The transform's +z axis in the world: away from the camera for an unrotated object.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>A point of this transform's space (scale, rotation and position applied) in the world.</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    /// <summary>A world point in this transform's space; the inverse of <see cref="TransformPoint"/>.</summary>
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    internal Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    internal Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    internal Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);

    /// <summary>Moves by <paramref name="delta"/>, along the object's own axes (rotation, not scale) unless
    /// <paramref name="worldSpace"/>.</summary>
    public void Translate(Vector3 delta, bool worldSpace = false)
        => Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler angles (degrees), about the local axes unless <paramref name="worldSpace"/>.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathEx.FromEulerDegrees(eulerDegrees);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    private void EnsureWorld()
    {
        if (!_worldDirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation)
                    * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _worldDirty = false;
    }

    // Every descendant gets a fresh stamp, dirty or not: an observer may have recorded its old one.
    private void Invalidate()
    {
        _changeStamp = Interlocked.Increment(ref s_stampCounter);
        _worldDirty = true;
        foreach (var c in _children) c.Invalidate();
    }

    // ---- hierarchy --------------------------------------------------------------------------------------------

    /// <summary>Moves this transform under <paramref name="parent"/> keeping its world pose; see <see cref="SetParent(Transform?, bool)"/>.</summary>
    public void SetParent(Transform? parent) => SetParent(parent, true);

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (a root when null), appended as the last child.
    /// With <paramref name="keepWorldPose"/> the world position, rotation and (as far as possible) scale stay;
    /// otherwise the local values stay and the world pose follows the new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPose)
    {
        if (parent == _parent) return;
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent!.Name}'.");
        if (parent is not null && parent.IsDestroyed)
            throw new InvalidOperationException($"Cannot parent '{Name}' under destroyed object '{parent.Name}'.");

        Vector3 worldPos = default; Quaternion worldRot = default; Vector3 worldScale = default;
        if (keepWorldPose) { worldPos = Position; worldRot = Rotation; worldScale = LossyScale; }

        var oldScene = GameObject.Scene;
        _parent?._children.Remove(this);
        oldScene?.RemoveRootIfPresent(this);
        _parent = parent;
        if (parent is not null) parent._children.Add(this);

        var newScene = parent is not null ? parent.GameObject.Scene : oldScene;
        if (parent is null && newScene is not null) newScene.AddRootInternal(this);

        if (keepWorldPose)
        {
            if (parent is null) { _localPosition = worldPos; _localRotation = worldRot; _localScale = worldScale; }
            else
            {
                _localPosition = parent.InverseTransformPoint(worldPos);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
                var ps = parent.LossyScale;
                _localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
            }
        }
        Invalidate();

        if (newScene != oldScene) Scene.MoveSubtree(GameObject, newScene);
        GameObject.RefreshActive();
    }

    private static float SafeDiv(float a, float b) => b == 0 ? a : a / b;

    /// <summary>The position among its parent's children, or among its scene's roots for a root.</summary>
    public int GetSiblingIndex()
    {
        if (_parent is not null) return _parent._children.IndexOf(this);
        return GameObject.Scene?.RootIndexOf(this) ?? 0;
    }

    /// <summary>Moves this transform to <paramref name="index"/> among its siblings (clamped to the ends); later hierarchy walks
    /// and drawing follow the new order.</summary>
    public void SetSiblingIndex(int index)
    {
        var list = _parent?._children ?? GameObject.Scene?.RootList;
        if (list is null) return;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>Moves this transform before its siblings.</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);
    /// <summary>Moves this transform after its siblings.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a slash-separated path of child names, e.g. <c>"Course/Slider"</c>.</summary>
    public Transform? Find(string path)
    {
        // Walked over spans: game code looks children up in the middle of play, where a split would be garbage.
        var t = this;
        foreach (var range in path.AsSpan().Split('/'))
        {
            var part = path.AsSpan(range);
            if (part.IsEmpty) continue;
            if (part is "..") { t = t._parent; if (t is null) return null; continue; }
            Transform? next = null;
            foreach (var c in t._children)
                if (part.SequenceEqual(c.Name)) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    internal bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent) if (t == other) return true;
        return false;
    }

    internal Transform[] ChildrenSnapshot() => _children.ToArray();

    internal void DetachFromParentForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    /// <summary>Appends a child without pose or scene bookkeeping; used while building a copy or a file's tree.</summary>
    internal void AdoptRaw(Transform child)
    {
        child._parent = this;
        _children.Add(child);
        child.Invalidate();
    }

    internal void CopyLocalPoseFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        Invalidate();
    }
}
