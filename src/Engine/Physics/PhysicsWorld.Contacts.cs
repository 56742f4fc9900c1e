using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Two colliders in touch, from the library's first contact until it ends.</summary>
    private sealed class ContactPair
    {
        public required Collider A;        // the collider on the arbiter's first body
        public required Collider B;
        public Arbiter? Arbiter;           // null while the pair waits to be found again after a shape was rebuilt
        public ulong Key1, Key2;
        public bool IsNew;
        public bool Fresh;                 // began in the step being collected
        public bool Heard;                 // someone listened when it began: worth a snapshot of its points
        public int Grace;                  // steps an orphaned pair may wait before it counts as ended
        public Vector3 ImpulseOnB;         // summed over the substeps of the first step
        public Vector3 VelocityOfBRelativeToA;
        public ContactPoint[]? PointsForA;
        public ContactPoint[]? PointsForB;
    }

    private readonly Dictionary<(int, int), ContactPair> _pairs = new();
    private readonly List<ContactPair> _newPairs = new();

    private static (int, int) KeyOf(Collider a, Collider b) => a.Id < b.Id ? (a.Id, b.Id) : (b.Id, a.Id);

    private void OnBeginCollide(RigidBody self, Arbiter arb)
    {
        // Raised on both bodies of a pair; handle it once.
        if (!ReferenceEquals(arb.Body1, self)) return;
        ref var cd = ref arb.Handle.Data;
        if (!_byShapeId.TryGetValue(cd.Key.Key1, out var ca) || !_byShapeId.TryGetValue(cd.Key.Key2, out var cb)) return;
        if (!ReferenceEquals(BodyOf(ca), arb.Body1)) (ca, cb) = (cb, ca);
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
            EmitExit(pair.A, pair.B);
        }
        pair = new ContactPair
        {
            A = ca, B = cb, Arbiter = arb, Key1 = cd.Key.Key1, Key2 = cd.Key.Key2, IsNew = true,
            VelocityOfBRelativeToA = (arb.Body2.Velocity - arb.Body1.Velocity).ToV(),
            Heard = HasListener(ca, HookMask.Collision) || HasListener(cb, HookMask.Collision),
        };
        if (pair.Heard) Snapshot(pair);
        _pairs[key] = pair;
        _newPairs.Add(pair);
    }

    private void OnEndCollide(RigidBody self, Arbiter arb)
    {
        if (!ReferenceEquals(arb.Body1, self)) return;
        ref var cd = ref arb.Handle.Data;
        if (!_byShapeId.TryGetValue(cd.Key.Key1, out var ca) || !_byShapeId.TryGetValue(cd.Key.Key2, out var cb)) return;
        var key = KeyOf(ca, cb);
        if (!_pairs.TryGetValue(key, out var pair) || !ReferenceEquals(pair.Arbiter, arb)) return;
        pair.Arbiter = null;
        _pairs.Remove(key);
        if (pair.IsNew) { EmitEnter(pair); pair.IsNew = false; }
        EmitExit(pair.A, pair.B);
    }

    private static RigidBody? BodyOf(Collider c) => c.StaticBody ?? c.Attached?.Body;

    private void OnPostSubStep(TimeStep ts)
    {
        // A contact point's impulse is that of the last substep only: sum them up for the step's first report.
        foreach (var pair in _newPairs)
        {
            if (!pair.Heard || pair.Arbiter is not { } arb) continue;
            ref var cd = ref arb.Handle.Data;
            var sum = JVector.Zero;
            for (int i = 0; i < 4; i++)
            {
                if ((cd.UsageMask & (1u << i)) == 0) continue;
                ref var c = ref ContactAt(ref cd, i);
                sum += c.Normal * c.Impulse;
            }
            pair.ImpulseOnB += sum.ToV();
        }
    }

    private void OnPostStep(TimeStep ts)
    {
        foreach (var pair in _newPairs) if (pair.Heard && pair.Arbiter is not null) Snapshot(pair);
    }

    private void CollectContactEvents()
    {
        foreach (var pair in _newPairs)
        {
            pair.Fresh = true;
            if (!pair.IsNew) continue;
            pair.IsNew = false;
            EmitEnter(pair);
        }

        List<(int, int)>? ended = null;
        foreach (var (key, pair) in _pairs)
        {
            if (pair.Arbiter is null)
            {
                if (--pair.Grace <= 0) (ended ??= new()).Add(key);
                continue;
            }
            if (pair.Fresh) continue;
            if (!HasListener(pair.A, HookMask.Collision) && !HasListener(pair.B, HookMask.Collision)) continue;
            // Liveness first: an arbiter the world has recycled no longer knows its bodies.
            if (!_world.GetArbiter(pair.Key1, pair.Key2, out var live) || !ReferenceEquals(live, pair.Arbiter))
            {
                (ended ??= new()).Add(key);
                continue;
            }
            // Sleeping pairs stay in touch but report nothing until they wake.
            if (!pair.Arbiter.Body1.IsActive && !pair.Arbiter.Body2.IsActive) continue;
            Snapshot(pair);
            // The points hold the last substep's impulse; in a lasting contact every substep pushes about the same.
            pair.ImpulseOnB = SumImpulses(pair.Arbiter) * _world.SubstepCount;
            if (HasListener(pair.A, HookMask.Collision))
                _events.Add(new PendingEvent(EventKind.CollisionStay, pair.A, pair.B,
                    new Collision(pair.B, pair.PointsForA!, -pair.ImpulseOnB, Relative(pair, forA: true)), pair.A.Attached));
            if (HasListener(pair.B, HookMask.Collision))
                _events.Add(new PendingEvent(EventKind.CollisionStay, pair.B, pair.A,
                    new Collision(pair.A, pair.PointsForB!, pair.ImpulseOnB, Relative(pair, forA: false)), pair.B.Attached));
        }
        if (ended is not null)
            foreach (var key in ended)
                if (_pairs.Remove(key, out var pair)) EmitExit(pair.A, pair.B);
        foreach (var pair in _newPairs) pair.Fresh = false;
        _newPairs.Clear();
    }

    private Vector3 Relative(ContactPair pair, bool forA)
    {
        if (pair.Arbiter is { } arb) pair.VelocityOfBRelativeToA = (arb.Body2.Velocity - arb.Body1.Velocity).ToV();
        return forA ? pair.VelocityOfBRelativeToA : -pair.VelocityOfBRelativeToA;
    }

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

    // Events are only made for sides that have a listener: most contacts of a pile are heard by nobody.
    private void EmitEnter(ContactPair pair)
    {
        var relA = pair.VelocityOfBRelativeToA;
        if (HasListener(pair.A, HookMask.Collision))
            _events.Add(new PendingEvent(EventKind.CollisionEnter, pair.A, pair.B,
                new Collision(pair.B, pair.PointsForA ?? [], -pair.ImpulseOnB, relA), pair.A.Attached));
        if (HasListener(pair.B, HookMask.Collision))
            _events.Add(new PendingEvent(EventKind.CollisionEnter, pair.B, pair.A,
                new Collision(pair.A, pair.PointsForB ?? [], pair.ImpulseOnB, -relA), pair.B.Attached));
    }

    private void EmitExit(Collider a, Collider b)
    {
        if (HasListener(a, HookMask.Collision))
            _events.Add(new PendingEvent(EventKind.CollisionExit, a, b, new Collision(b, [], Vector3.Zero, Vector3.Zero), a.Attached));
        if (HasListener(b, HookMask.Collision))
            _events.Add(new PendingEvent(EventKind.CollisionExit, b, a, new Collision(a, [], Vector3.Zero, Vector3.Zero), b.Attached));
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
        if (n == 0 && pair.PointsForA is { Length: > 0 }) return;
        var forA = new ContactPoint[n];
        var forB = new ContactPoint[n];
        var origin = arb.Body1.Position;
        int k = 0;
        for (int i = 0; i < 4; i++)
        {
            if ((cd.UsageMask & (1u << i)) == 0) continue;
            ref var c = ref ContactAt(ref cd, i);
            var point = (origin + c.RelativePosition1).ToV();
            var normal = c.Normal.ToV();          // from the first body towards the second
            forA[k] = new ContactPoint(point, -normal, pair.A, pair.B);
            forB[k] = new ContactPoint(point, normal, pair.B, pair.A);
            k++;
        }
        pair.PointsForA = forA;
        pair.PointsForB = forB;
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
    private static void PatchMaterial(ref ContactData cd, Collider ca, Collider cb, RigidBody b1, RigidBody b2)
    {
        var ma = ca.EffectiveMaterial;
        var mb = cb.EffectiveMaterial;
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

    internal void OnMaterialChanged(Collider c)
    {
        if (c.World != this) return;
        c.SeenMaterial = c.EffectiveMaterial;
        c.SeenMaterialVersion = c.SeenMaterial.Version;
        foreach (var pair in _pairs.Values)
        {
            if (pair.Arbiter is not { } arb || (!ReferenceEquals(pair.A, c) && !ReferenceEquals(pair.B, c))) continue;
            if (!_world.GetArbiter(pair.Key1, pair.Key2, out var live) || !ReferenceEquals(live, arb)) continue;
            PatchMaterial(ref arb.Handle.Data, pair.A, pair.B, arb.Body1, arb.Body2);
        }
    }

    /// <summary>
    /// Forgets the contacts and trigger overlaps of a collider whose shape leaves the world. With
    /// <paramref name="orphan"/> (the shape is about to be made again) its contacts wait a little to be found again,
    /// so a rebuild is not reported as an exit and a new enter.
    /// </summary>
    private void PurgePairs(Collider c, bool orphan)
    {
        List<(int, int)>? gone = null;
        foreach (var (key, pair) in _pairs)
        {
            if (!ReferenceEquals(pair.A, c) && !ReferenceEquals(pair.B, c)) continue;
            if (orphan) { pair.Arbiter = null; pair.Grace = 2; }
            else (gone ??= new()).Add(key);
        }
        if (gone is not null)
            foreach (var key in gone)
                if (_pairs.Remove(key, out var pair))
                {
                    pair.Arbiter = null;
                    if (pair.IsNew) { EmitEnter(pair); pair.IsNew = false; }
                    EmitExit(pair.A, pair.B);
                }
        if (!orphan) PurgeTriggerPairs(c);
    }

    /// <summary>Ends the contacts between two bodies that a joint now ties together.</summary>
    private void DropContactsBetween(RigidBody a, RigidBody b)
    {
        List<(int, int)>? gone = null;
        foreach (var (key, pair) in _pairs)
        {
            var ba = BodyOf(pair.A); var bb = BodyOf(pair.B);
            if ((ReferenceEquals(ba, a) && ReferenceEquals(bb, b)) || (ReferenceEquals(ba, b) && ReferenceEquals(bb, a)))
                (gone ??= new()).Add(key);
        }
        if (gone is not null) foreach (var key in gone) EndPair(key);
    }

    /// <summary>Takes a live contact out of the solver and reports its end.</summary>
    private void EndPair((int, int) key)
    {
        if (!_pairs.Remove(key, out var pair)) return;
        if (pair.Arbiter is { } arb && _world.GetArbiter(pair.Key1, pair.Key2, out var live) && ReferenceEquals(live, arb))
        {
            if (arb.Body1.MotionType != MotionType.Static) arb.Body1.SetActivationState(true);
            if (arb.Body2.MotionType != MotionType.Static) arb.Body2.SetActivationState(true);
            _world.Remove(arb);
        }
        pair.Arbiter = null;
        if (pair.IsNew) { EmitEnter(pair); pair.IsNew = false; }
        EmitExit(pair.A, pair.B);
    }
}
