using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// What a collision hook is told about a contact: the other collider, its body and object, and the contact points
/// seen from the receiving side, as they were right after the physics step.
/// </summary>
/// <remarks>
/// A collision handed to a hook belongs to the physics world and is valid only during that hook: the world reuses it
/// (and its <see cref="Contacts"/> array) for later events, so contact events cost no allocation. A stay hook's
/// collision is shared by every stay of the step: kept past its hook, it tells the contact of whichever stay hook runs
/// now, and once that hook is over it is empty (no other collider, no points, zero impulse) until the next stay.
/// Enter and exit hooks' collisions are emptied the same way once the step's hooks have run, and later reused. Code
/// that keeps a collision past its hook keeps <see cref="Clone"/> instead; reading values out of it (a point, the
/// impulse, the other object) needs no copy. A collision made with the public constructor is the caller's own and
/// never reused.
/// </remarks>
public sealed class Collision
{
    /// <summary>A pooled collision's point arrays, one of each length a contact can have, made with it so that no
    /// count needs a new array later.</summary>
    private readonly ContactPoint[][]? _byCount;

    /// <summary>Made by tests that hand a hook a collision of their own, and by <see cref="Clone"/>.</summary>
    public Collision(Collider collider, ContactPoint[]? contacts = null, Vector3 impulse = default, Vector3 relativeVelocity = default)
        : this(collider, collider?.AttachedRigidbody, contacts ?? [], impulse, relativeVelocity) { }

    private Collision(Collider collider, Rigidbody? rigidbody, ContactPoint[] contacts, Vector3 impulse, Vector3 relativeVelocity)
    {
        ArgumentNullException.ThrowIfNull(collider);
        Collider = collider;
        Rigidbody = rigidbody;
        Contacts = contacts;
        Impulse = impulse;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>An empty collision for the world's pool.</summary>
    internal Collision()
    {
        Collider = null!;
        _contacts = [];
        _byCount = new ContactPoint[ContactTracker.MaxPoints][];
        for (int i = 0; i < _byCount.Length; i++) _byCount[i] = new ContactPoint[i + 1];
    }

    // A pooled collision keeps its points as plain vectors and makes the contact points a hook asks for from them:
    // most hooks read one point or none, and a step hands out hundreds of collisions.
    private ContactPoint[]? _contacts;
    private PointBuffer _points, _normals;
    private int _count;
    private Collider? _self, _other;
    // While aimed at a contact's snapshot, the points are read from there, normals turned round for the first's side.
    private ContactSnapshot? _snapshot;
    private bool _towardsFirst;

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; }

    /// <summary>The other collider's object.</summary>
    public GameObject GameObject => Collider.GameObject;

    internal Transform Transform => Collider.Transform;

    /// <summary>The other collider's rigid body; null for a static collider.</summary>
    internal Rigidbody? Rigidbody { get; private set; }

    /// <summary>The contact points (empty in an exit hook), normals pointing towards the receiving side. Reused after
    /// the hook when the world handed it over: copy what must outlive it.</summary>
    public ContactPoint[] Contacts
    {
        get
        {
            if (_contacts is null)
            {
                var array = _byCount![_count - 1];
                for (int i = 0; i < _count; i++) array[i] = Point(i);
                _contacts = array;
            }
            return _contacts;
        }
        private set => _contacts = value;
    }

    /// <summary>How many contact points <see cref="Contacts"/> holds; 0 in an exit hook.</summary>
    public int ContactCount => _contacts?.Length ?? _count;

    /// <summary>The contact point at <paramref name="index"/> of <see cref="Contacts"/>.</summary>
    /// <exception cref="IndexOutOfRangeException"><paramref name="index"/> is not below
    /// <see cref="ContactCount"/>.</exception>
    public ContactPoint GetContact(int index)
    {
        if (_contacts is not null) return _contacts[index];
        if ((uint)index >= (uint)_count) throw new IndexOutOfRangeException();
        return Point(index);
    }

    private ContactPoint Point(int i)
    {
        if (_snapshot is not { } s) return new(_points[i], _normals[i], _self!, _other!);
        var n = s.Normals[i];
        return new(s.Points[i], _towardsFirst ? -n : n, _self!, _other!);
    }

    /// <summary>The total normal impulse (N·s) the step applied to the receiving side to resolve the contact.</summary>
    public Vector3 Impulse { get; private set; }

    /// <summary>Velocity of the other side relative to the receiving side at the start of the contact (m/s).</summary>
    internal Vector3 RelativeVelocity { get; private set; }

    /// <summary>A copy of its own, with its own contact array, that stays as it is after the hook.</summary>
    public Collision Clone() => new(Collider, Rigidbody, Contacts.Length == 0 ? [] : (ContactPoint[])Contacts.Clone(), Impulse, RelativeVelocity);

    /// <summary>Fills a pooled collision for one hook.</summary>
    internal void Set(Collider collider, Rigidbody? rigidbody, in SnapshotView points, Vector3 impulse, Vector3 relativeVelocity)
    {
        _snapshot = null;
        Collider = collider;
        Rigidbody = rigidbody;
        Impulse = impulse;
        RelativeVelocity = relativeVelocity;
        _count = points.Length;
        if (_count == 0) { Contacts = []; return; }
        points.CopyTo(_points, _normals);
        _self = points.Self!.Owner;
        _other = points.Other!.Owner;
        _contacts = null;
    }

    /// <summary>Aims the collision at a contact's snapshot, seen from the first collider's side when
    /// <paramref name="towardsFirst"/>, for the hooks of one event: nothing is copied.</summary>
    internal void Aim(Collider collider, Rigidbody? rigidbody, ContactSnapshot snapshot, bool towardsFirst)
    {
        Collider = collider;
        Rigidbody = rigidbody;
        Impulse = snapshot.ImpulseOn(towardsFirst);
        RelativeVelocity = snapshot.RelativeTo(towardsFirst);
        _count = snapshot.PointCount;
        if (_count == 0) { _snapshot = null; Contacts = []; return; }
        _snapshot = snapshot;
        _towardsFirst = towardsFirst;
        _self = (towardsFirst ? snapshot.SnapA : snapshot.SnapB)!.Owner;
        _other = (towardsFirst ? snapshot.SnapB : snapshot.SnapA)!.Owner;
        _contacts = null;
    }

    /// <summary>Whether the collision reads its points from a contact's snapshot.</summary>
    internal bool IsAimed => _snapshot is not null;

    /// <summary>Copies the snapshot it is aimed at into itself, so it tells the same once the snapshot changes.</summary>
    internal void Own()
    {
        if (_snapshot is not { } s) return;
        s.View(_towardsFirst).CopyTo(_points, _normals);
        _snapshot = null;
    }

    /// <summary>Back to the pool: it lets go of the scene's objects so a pooled collision keeps none alive.</summary>
    internal void Reset()
    {
        if (_contacts is { Length: > 0 }) Array.Clear(_contacts);
        _contacts = [];
        _count = 0;
        _snapshot = null;
        _self = _other = null;
        Collider = null!;
        Rigidbody = null;
        Impulse = RelativeVelocity = default;
    }
}
