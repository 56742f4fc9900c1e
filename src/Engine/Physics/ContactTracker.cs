using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// The contacts between colliders, from the library's first touch until it ends: their enter, stay and exit hooks with
/// points, impulse and relative velocity, and the friction and bounciness of each contact from its two materials.
/// </summary>
/// <remarks>
/// The library reports a touch before it solves the step, and a contact point's impulse covers only the last substep,
/// so a new contact's impulse is summed over the substeps and its points are read again after the solve. A collider
/// whose shape is made again (a change of size or centre of mass) keeps its contacts: they wait a little to be found
/// again rather than being reported as an exit and a new enter. Pairs, their point snapshots and the lists of a step
/// are reused, so contacts that come and go cost no allocation once the busiest step has been seen.
/// </remarks>
internal sealed class ContactTracker
{
    /// <summary>The most points the library keeps for one contact.</summary>
    public const int MaxPoints = 4;

    /// <summary>Two colliders in touch.</summary>
    private sealed class ContactPair : ContactSnapshot
    {
        public ColliderState A = null!;     // the collider on the arbiter's first body
        public ColliderState B = null!;
        public Arbiter? Arbiter;            // null while the pair waits to be found again after a shape was rebuilt
        public ulong Key1, Key2;
        public bool IsNew;
        public bool Fresh;                  // began in the step being collected
        public bool Heard;                  // someone listened when it began: worth a snapshot of its points
        public int Grace;                   // steps an orphaned pair may wait before it counts as ended

        public SnapshotView ForA => View(towardsFirst: true);
        public SnapshotView ForB => View(towardsFirst: false);

        public void Begin(ColliderState a, ColliderState b, Arbiter arbiter, ulong key1, ulong key2)
        {
            A = a; B = b; Arbiter = arbiter; Key1 = key1; Key2 = key2;
            IsNew = true; Fresh = false; Heard = false; Grace = 0;
            ImpulseOnB = default; VelocityOfBRelativeToA = default; PointCount = 0;
        }

        /// <summary>Lets go of the scene before the pair waits in the pool.</summary>
        public void Release()
        {
            SnapA = SnapB = null;
            A = null!; B = null!; Arbiter = null;
        }
    }

    private readonly World _world;
    private readonly CallbackQueue _callbacks;
    private readonly CollisionRules _rules;
    private readonly TriggerTracker _triggers;
    // Sized for a small scene's contacts from the start; a bigger one grows them once.
    private readonly Dictionary<(int, int), ContactPair> _pairs = new(64);
    private readonly List<ContactPair> _newPairs = new(32);
    private readonly List<(int, int)> _ended = new(32);
    private readonly List<(int, int)> _gone = new(16);
    private readonly Stack<ContactPair> _freePairs = new();
    // Pairs taken out go back to the pool only when the step's lists no longer name them.
    private readonly List<ContactPair> _retired = new(32);
    // The listener epoch at which the last pass over the pairs found none heard and none waiting to be found again.
    private long _quietEpoch = -1;
    private bool _orphaned;

    public ContactTracker(World world, CallbackQueue callbacks, CollisionRules rules, TriggerTracker triggers)
    {
        _world = world;
        _callbacks = callbacks;
        _rules = rules;
        _triggers = triggers;
        world.PostSubStep += OnPostSubStep;
        world.PostStep += OnPostStep;
    }

    public static (int, int) KeyOf(ColliderState a, ColliderState b) => a.Id < b.Id ? (a.Id, b.Id) : (b.Id, a.Id);

    /// <summary>Hears the touches of a body the world just made.</summary>
    public void Listen(RigidBody body)
    {
        body.BeginCollide += a => OnBeginCollide(body, a);
        body.EndCollide += a => OnEndCollide(body, a);
    }

    private void OnBeginCollide(RigidBody self, Arbiter arb)
    {
        // Raised on both bodies of a pair; handle it once.
        if (!ReferenceEquals(arb.Body1, self)) return;
        ref var cd = ref arb.Handle.Data;
        if (FindCollider(arb, cd.Key.Key1) is not { } ca || FindCollider(arb, cd.Key.Key2) is not { } cb) return;
        if (!ReferenceEquals(ca.LibraryBody, arb.Body1)) (ca, cb) = (cb, ca);
        PatchMaterial(ref cd, ca, cb, arb.Body1, arb.Body2);

        var key = KeyOf(ca, cb);
        if (_pairs.TryGetValue(key, out var pair))
        {
            if (pair.Arbiter is null)
            {
                // Found again after a rebuild of one of the shapes: the touch goes on, no new enter.
                pair.A = ca; pair.B = cb;
                pair.Arbiter = arb; pair.Key1 = cd.Key.Key1; pair.Key2 = cd.Key.Key2; pair.Grace = 0;
                return;
            }
            // The library dropped the old contact without telling (a change of motion type does): that one ended.
            _pairs.Remove(key);
            pair.Arbiter = null;
            Finish(pair);
        }
        if (_freePairs.Count == 0)
            for (int i = 0; i < CallbackQueue.PoolGrowth; i++) _freePairs.Push(new ContactPair());
        pair = _freePairs.Pop();
        pair.Begin(ca, cb, arb, cd.Key.Key1, cd.Key.Key2);
        pair.VelocityOfBRelativeToA = (arb.Body2.Velocity - arb.Body1.Velocity).ToV();
        pair.Heard = CallbackQueue.HasListener(ca, HookMask.Collision) || CallbackQueue.HasListener(cb, HookMask.Collision);
        if (pair.Heard) Snapshot(pair);
        _pairs[key] = pair;
        _newPairs.Add(pair);
    }

    private void OnEndCollide(RigidBody self, Arbiter arb)
    {
        if (!ReferenceEquals(arb.Body1, self)) return;
        ref var cd = ref arb.Handle.Data;
        if (FindCollider(arb, cd.Key.Key1) is not { } ca || FindCollider(arb, cd.Key.Key2) is not { } cb) return;
        var key = KeyOf(ca, cb);
        if (!_pairs.TryGetValue(key, out var pair) || !ReferenceEquals(pair.Arbiter, arb)) return;
        pair.Arbiter = null;
        _pairs.Remove(key);
        Finish(pair);
    }

    /// <summary>The collider whose current shape has the library's shape id <paramref name="id"/>, on either body of the arbiter.</summary>
    private static ColliderState? FindCollider(Arbiter arb, ulong id) => FindCollider(arb.Body1, id) ?? FindCollider(arb.Body2, id);

    private static ColliderState? FindCollider(RigidBody body, ulong id)
    {
        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            if (shape.ShapeId != id) continue;
            return shape is IColliderShape { Owner: var c } && ReferenceEquals(c.Shape, shape) ? c : null;
        }
        return null;
    }

    private void OnPostSubStep(TimeStep ts)
    {
        // A contact point's impulse is that of the last substep only: sum them up for the step's first report.
        foreach (var pair in _newPairs)
            if (pair.Heard && pair.Arbiter is { } arb) pair.ImpulseOnB += SumImpulses(arb);
    }

    private void OnPostStep(TimeStep ts)
    {
        foreach (var pair in _newPairs) if (pair.Heard && pair.Arbiter is not null) Snapshot(pair);
    }

    /// <summary>Owes the enter hooks of the contacts that began in the last step, the stay hooks of lasting ones and
    /// the exits of those that ended.</summary>
    public void Collect()
    {
        foreach (var pair in _newPairs)
        {
            pair.Fresh = true;
            if (!pair.IsNew) continue;
            pair.IsNew = false;
            EmitEnter(pair);
        }

        _ended.Clear();
        // A pass over the lasting contacts is owed only while one of them is heard or waits to be found again; until a
        // behaviour with contact hooks comes or goes, a pass that found none stays true for every pair but new ones.
        long epoch = HookMasks.ListenerEpoch;
        bool quiet = epoch == _quietEpoch && !_orphaned;
        if (quiet)
            foreach (var pair in _newPairs)
                if (CallbackQueue.HasListener(pair.A, HookMask.Collision) || CallbackQueue.HasListener(pair.B, HookMask.Collision))
                {
                    quiet = false;
                    break;
                }
        bool anyHeard = false, anyOrphan = false;
        if (!quiet) foreach (var (key, pair) in _pairs)
        {
            if (pair.Arbiter is null)
            {
                anyOrphan = true;
                if (--pair.Grace <= 0) _ended.Add(key);
                continue;
            }
            bool heardByA = CallbackQueue.HasListener(pair.A, HookMask.Collision);
            bool heardByB = CallbackQueue.HasListener(pair.B, HookMask.Collision);
            if (!heardByA && !heardByB) continue;
            anyHeard = true;
            if (pair.Fresh) continue;
            // Liveness first: an arbiter the world has recycled no longer knows its bodies.
            if (!IsLive(pair))
            {
                _ended.Add(key);
                continue;
            }
            // Sleeping pairs stay in touch but report nothing until they wake.
            if (!pair.Arbiter.Body1.IsActive && !pair.Arbiter.Body2.IsActive) continue;
            Snapshot(pair);
            // The points hold the last substep's impulse; in a lasting contact every substep pushes about the same.
            pair.ImpulseOnB = SumImpulses(pair.Arbiter) * _world.SubstepCount;
            Relative(pair, forA: true);
            // Stays are told straight from the pair's snapshot, which holds still until the next step.
            if (heardByA) _callbacks.AddStay(pair.A, pair.B, pair, towardsFirst: true);
            if (heardByB) _callbacks.AddStay(pair.B, pair.A, pair, towardsFirst: false);
        }
        if (!quiet)
        {
            _quietEpoch = anyHeard || anyOrphan ? -1 : epoch;
            _orphaned = anyOrphan;
        }
        foreach (var key in _ended)
            if (_pairs.Remove(key, out var pair))
            {
                _callbacks.AddCollisionExit(pair.A, pair.B);
                _retired.Add(pair);
            }
        _ended.Clear();
        foreach (var pair in _newPairs) pair.Fresh = false;
        _newPairs.Clear();
        RecycleRetired();
    }

    private void RecycleRetired()
    {
        foreach (var pair in _retired)
        {
            pair.Release();
            _freePairs.Push(pair);
        }
        _retired.Clear();
    }

    private bool IsLive(ContactPair pair)
        => pair.Arbiter is { } arb && _world.GetArbiter(pair.Key1, pair.Key2, out var live) && ReferenceEquals(live, arb);

    private static Vector3 Relative(ContactPair pair, bool forA)
    {
        if (pair.Arbiter is { } arb) pair.VelocityOfBRelativeToA = (arb.Body2.Velocity - arb.Body1.Velocity).ToV();
        return forA ? pair.VelocityOfBRelativeToA : -pair.VelocityOfBRelativeToA;
    }

    /// <summary>The normal impulse the contact's points applied to the arbiter's second body in the last substep.</summary>
    private static Vector3 SumImpulses(Arbiter arb)
    {
        ref var cd = ref arb.Handle.Data;
        var sum = JVector.Zero;
        for (int i = 0; i < 4; i++)
        {
            if ((cd.UsageMask & (1u << i)) == 0) continue;
            ref var c = ref ContactAt(ref cd, i);
            sum += c.Normal * c.Impulse;
        }
        return sum.ToV();
    }

    private void EmitEnter(ContactPair pair)
    {
        var relA = pair.VelocityOfBRelativeToA;
        if (CallbackQueue.HasListener(pair.A, HookMask.Collision))
            _callbacks.AddCollision(CallbackQueue.Kind.CollisionEnter, pair.A, pair.B, pair.ForA, -pair.ImpulseOnB, relA);
        if (CallbackQueue.HasListener(pair.B, HookMask.Collision))
            _callbacks.AddCollision(CallbackQueue.Kind.CollisionEnter, pair.B, pair.A, pair.ForB, pair.ImpulseOnB, -relA);
    }

    /// <summary>Reports the end of a pair already taken out: its enter first if nobody was told it began.</summary>
    private void Finish(ContactPair pair)
    {
        if (pair.IsNew) { EmitEnter(pair); pair.IsNew = false; }
        _callbacks.AddCollisionExit(pair.A, pair.B);
        _retired.Add(pair);
    }

    /// <summary>Copies the arbiter's contact points, once with normals towards A and once towards B.</summary>
    private static void Snapshot(ContactPair pair)
    {
        var arb = pair.Arbiter!;
        ref var cd = ref arb.Handle.Data;
        int n = 0;
        for (int i = 0; i < 4; i++) if ((cd.UsageMask & (1u << i)) != 0) n++;
        // A fast body can part again within the step's substeps: its arbiter then lives on without points, and the
        // points seen when the contact began are the ones to report.
        if (n == 0 && pair.PointCount > 0) return;
        var origin = arb.Body1.Position;
        int k = 0;
        for (int i = 0; i < 4; i++)
        {
            if ((cd.UsageMask & (1u << i)) == 0) continue;
            ref var c = ref ContactAt(ref cd, i);
            pair.Points[k] = (origin + c.RelativePosition1).ToV();
            pair.Normals[k] = c.Normal.ToV();          // from the first body towards the second
            k++;
        }
        if (!ReferenceEquals(pair.SnapA, pair.A)) pair.SnapA = pair.A;
        if (!ReferenceEquals(pair.SnapB, pair.B)) pair.SnapB = pair.B;
        pair.PointCount = n;
    }

    private static ref ContactData.Contact ContactAt(ref ContactData cd, int i)
    {
        switch (i)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    /// <summary>Gives a contact the combined friction and bounciness of its two colliders' materials, also for the
    /// points it already has (the library bakes the bounce into a point when it is made).</summary>
    private static void PatchMaterial(ref ContactData cd, ColliderState ca, ColliderState cb, RigidBody b1, RigidBody b2)
    {
        var ma = ca.Owner.EffectiveMaterial;
        var mb = cb.Owner.EffectiveMaterial;
        float e = PhysicMaterial.CombineBounciness(ma, mb);
        cd.Friction = PhysicMaterial.CombineFriction(ma, mb);
        cd.Restitution = e;
        for (int i = 0; i < 4; i++)
        {
            if ((cd.UsageMask & (1u << i)) == 0) continue;
            ref var c = ref ContactAt(ref cd, i);
            var dv = b2.Velocity + JVector.Cross(b2.AngularVelocity, c.RelativePosition2)
                     - b1.Velocity - JVector.Cross(b1.AngularVelocity, c.RelativePosition1);
            float vn = JVector.Dot(dv, c.Normal);
            c.Bias = vn < -1f ? -e * vn : 0f;
        }
    }

    /// <summary>A collider's material (or its values) changed: its live contacts take the new combination.</summary>
    public void OnMaterialChanged(ColliderState c)
    {
        c.SeenMaterial = c.Owner.EffectiveMaterial;
        c.SeenMaterialVersion = c.SeenMaterial.Version;
        foreach (var pair in _pairs.Values)
        {
            if (pair.Arbiter is not { } arb || (!ReferenceEquals(pair.A, c) && !ReferenceEquals(pair.B, c))) continue;
            if (!IsLive(pair)) continue;
            PatchMaterial(ref arb.Handle.Data, pair.A, pair.B, arb.Body1, arb.Body2);
        }
    }

    /// <summary>
    /// Forgets the contacts and trigger overlaps of a collider whose shape leaves the world. With
    /// <paramref name="orphan"/> (the shape is about to be made again) its contacts wait a little to be found again,
    /// so a rebuild is not reported as an exit and a new enter.
    /// </summary>
    public void Purge(ColliderState c, bool orphan)
    {
        var gone = _gone;
        gone.Clear();
        foreach (var (key, pair) in _pairs)
        {
            if (!ReferenceEquals(pair.A, c) && !ReferenceEquals(pair.B, c)) continue;
            if (orphan) { pair.Arbiter = null; pair.Grace = 2; _orphaned = true; }
            else gone.Add(key);
        }
        foreach (var key in gone)
            if (_pairs.Remove(key, out var pair))
            {
                pair.Arbiter = null;
                Finish(pair);
            }
        gone.Clear();
        if (!orphan) _triggers.Purge(c);
    }

    /// <summary>Ends the contacts between two bodies that a joint now ties together.</summary>
    public void EndBetweenBodies(RigidBody a, RigidBody b)
    {
        List<(int, int)>? gone = null;
        foreach (var (key, pair) in _pairs)
        {
            var ba = pair.A.LibraryBody;
            var bb = pair.B.LibraryBody;
            if ((ReferenceEquals(ba, a) && ReferenceEquals(bb, b)) || (ReferenceEquals(ba, b) && ReferenceEquals(bb, a)))
                (gone ??= new()).Add(key);
        }
        if (gone is not null) foreach (var key in gone) End(key);
    }

    /// <summary>Ends the contact of two colliders told to pass through each other.</summary>
    public void EndBetween(ColliderState a, ColliderState b) => End(KeyOf(a, b));

    /// <summary>Ends every contact the rules no longer allow (a pair of layers now ignore each other).</summary>
    public void EndDisallowed()
    {
        var gone = _pairs.Where(p => !_rules.MayMeet(p.Value.A, p.Value.B)).Select(p => p.Key).ToList();
        foreach (var key in gone) End(key);
    }

    /// <summary>A collider's layer or trigger flag changed: its contacts that the rules now forbid end.</summary>
    public void EndDisallowed(ColliderState c)
    {
        var gone = _pairs.Where(p => (ReferenceEquals(p.Value.A, c) || ReferenceEquals(p.Value.B, c))
                                     && (c.IsTrigger || !_rules.MayMeet(p.Value.A, p.Value.B)))
                         .Select(p => p.Key).ToList();
        foreach (var key in gone) End(key);
    }

    /// <summary>Takes a live contact out of the solver and reports its end.</summary>
    private void End((int, int) key)
    {
        if (!_pairs.Remove(key, out var pair)) return;
        if (IsLive(pair))
        {
            var arb = pair.Arbiter!;
            if (arb.Body1.MotionType != MotionType.Static) arb.Body1.SetActivationState(true);
            if (arb.Body2.MotionType != MotionType.Static) arb.Body2.SetActivationState(true);
            _world.Remove(arb);
        }
        pair.Arbiter = null;
        Finish(pair);
    }

    public void Clear()
    {
        _quietEpoch = -1;
        _pairs.Clear();
        _newPairs.Clear();
        _retired.Clear();
        _freePairs.Clear();
    }
}

/// <summary>
/// What a contact's hooks are told, as its last snapshot holds it: the points and their normals from the first collider
/// towards the second, the two colliders as they were then, the impulse on the second and the velocity of the second
/// relative to the first. A hook's points are made from these, so a step's snapshot writes no references; it is kept
/// inside the contact's own record, so the pass over lasting contacts reads one object per contact.
/// </summary>
internal class ContactSnapshot
{
    public int PointCount;              // of the last snapshot; 0 before the first
    public PointBuffer Points, Normals;
    public ColliderState? SnapA, SnapB;
    public Vector3 ImpulseOnB;          // summed over the substeps of the first step
    public Vector3 VelocityOfBRelativeToA;

    /// <summary>The snapshot seen from one side: normals towards the first collider when <paramref name="towardsFirst"/>.</summary>
    public SnapshotView View(bool towardsFirst) => towardsFirst
        ? new(((ReadOnlySpan<Vector3>)Points)[..PointCount], ((ReadOnlySpan<Vector3>)Normals)[..PointCount], true, SnapA, SnapB)
        : new(((ReadOnlySpan<Vector3>)Points)[..PointCount], ((ReadOnlySpan<Vector3>)Normals)[..PointCount], false, SnapB, SnapA);

    /// <summary>The impulse on the receiving side.</summary>
    public Vector3 ImpulseOn(bool towardsFirst) => towardsFirst ? -ImpulseOnB : ImpulseOnB;

    /// <summary>The other side's velocity relative to the receiving side.</summary>
    public Vector3 RelativeTo(bool towardsFirst) => towardsFirst ? VelocityOfBRelativeToA : -VelocityOfBRelativeToA;
}

/// <summary>The points of one contact, at most <see cref="ContactTracker.MaxPoints"/>, held in the object that keeps them.</summary>
[System.Runtime.CompilerServices.InlineArray(ContactTracker.MaxPoints)]
internal struct PointBuffer
{
    private Vector3 _first;
}
