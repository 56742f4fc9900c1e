/*
 * Checks what EngineObject.Instantiate does with references, run-time state, pose and active
 * flags. The first test fills a Holder on a detached template with fields of many kinds,
 * instantiates it under a scene object, then compares original and copy field by field. The second
 * follows position and active state through two copies in a row, first under a parent and then as
 * a scene root. Both build their own HeadlessHost and share no state.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Xunit;

namespace Engine.Tests.Core;

public class InstantiateTests
{
    /// <summary>
    /// Being a class, Record must come out as a new instance with the Target inside it remapped as
    /// well; Step shows that plain values survive.
    /// </summary>
    [Serializable]
    public sealed class Record
    {
        public int Step;
        public Transform? Target;
    }

    /// <summary>
    /// A struct is copied by value, but its Object would still refer to the template's child unless
    /// copying also remaps references inside structs.
    /// </summary>
    public struct Pair
    {
        public GameObject? Object;
        public float Weight;
    }

    private sealed class Holder : Behaviour
    {
        public Transform? Inside;
        public Transform? Outside;
        public Holder? Self;
        public Holder[] Others = [];
        public List<Transform> Points = new();
        public Record[] Records = [];
        public Pair Pair;
        public Mesh? SharedMesh;
        public EventList OnFire = new();
        [NonSerialized] public int RuntimeCounter;
        public readonly HashSet<int> Seen = new();
        public Action? Callback;
        public Routine? Pending;
        /// <summary>
        /// Tells which Holder an event call reached: after the copy fires, the copied child's count
        /// is 1 and the template child's stays 0.
        /// </summary>
        public int Fired;
        public void Fire() => Fired++;
    }

    [Fact]
    public void References_inside_the_copied_tree_point_at_the_copies_and_the_rest_is_kept()
    {
        using var host = new HeadlessHost();
        var outside = host.Scene.CreateObject("outside");
        var template = new GameObject("template");
        var child = new GameObject("child", template.Transform);
        var h = template.AddComponent<Holder>();
        var hc = child.AddComponent<Holder>();
        var mesh = new Mesh("shared");
        h.Inside = child.Transform;
        h.Outside = outside.Transform;
        h.Self = h;
        h.Others = [hc, h];
        h.Points = [child.Transform, outside.Transform];
        h.Records = [new Record { Step = 2, Target = child.Transform }];
        h.Pair = new Pair { Object = child, Weight = 0.5f };
        h.SharedMesh = mesh;
        h.OnFire.Calls.Add(new EventCall(hc, nameof(Holder.Fire)));
        h.RuntimeCounter = 7;
        h.Callback = () => { };
        // This routine runs on a separate scene object and loops without end, so Pending holds a
        // live routine when the copy is made and the null checked later is a result of copying.
        h.Pending = host.Scene.CreateObject("runner").AddComponent<Holder>().StartRoutine(Forever());

        var parent = host.Scene.CreateObject("parent");
        var copy = parent.GetComponent<Transform>()!.GameObject;
        // Passing a component copies its whole object with the children and returns the matching
        // component on the copy, so hCopy.Transform leads to the copied child.
        var hCopy = EngineObject.Instantiate(h, parent.Transform);
        var childCopy = hCopy.Transform.Find("child")!;
        var hcCopy = childCopy.GameObject.GetComponent<Holder>()!;

        Assert.NotSame(h, hCopy);
        Assert.Same(childCopy, hCopy.Inside);
        Assert.Same(outside.Transform, hCopy.Outside);
        Assert.Same(hCopy, hCopy.Self);
        Assert.Equal<Holder>([hcCopy, hCopy], hCopy.Others);
        Assert.NotSame(h.Others, hCopy.Others);
        Assert.Equal([childCopy, outside.Transform], hCopy.Points);
        Assert.NotSame(h.Records[0], hCopy.Records[0]);
        Assert.Equal(2, hCopy.Records[0].Step);
        Assert.Same(childCopy, hCopy.Records[0].Target);
        Assert.Same(childCopy.GameObject, hCopy.Pair.Object);
        Assert.Equal(0.5f, hCopy.Pair.Weight);
        Assert.Same(mesh, hCopy.SharedMesh);                 // assets are shared
        Assert.Equal(0, hCopy.RuntimeCounter);               // run-time state is not carried
        Assert.Null(hCopy.Callback);
        Assert.Null(hCopy.Pending);                          // a routine belongs to the behaviour that started it
        Assert.NotSame(h.Seen, hCopy.Seen);                  // run-time containers are the copy's own
        Assert.Same(parent.Transform, hCopy.Transform.Parent);
        Assert.True(hCopy.GameObject.ActiveInHierarchy);
        Assert.NotNull(copy);

        hCopy.OnFire.Invoke();
        Assert.Equal(1, hcCopy.Fired);                       // the event list's target was remapped too
        Assert.Equal(0, hc.Fired);
    }

    private static IEnumerator<Wait> Forever()
    {
        while (true) yield return Wait.NextFrame;
    }

    [Fact]
    public void A_copy_keeps_local_pose_under_its_parent_and_inactive_children_stay_inactive()
    {
        using var host = new HeadlessHost();
        var template = new GameObject("t");
        template.Transform.LocalPosition = new Vector3(1, 2, 3);
        var off = new GameObject("off", template.Transform);
        off.SetActive(false);
        var parent = host.Scene.CreateObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);

        var copy = EngineObject.Instantiate(template, parent.Transform);
        // The local position (1, 2, 3) is kept and the parent adds 10 on x, which gives (11, 2,
        // 3).
        Assert.Equal(new Vector3(11, 2, 3), copy.Transform.Position);
        Assert.False(copy.Transform.Find("off")!.GameObject.ActiveSelf);
        Assert.Same(host.Scene, copy.Scene);

        var rootCopy = EngineObject.Instantiate(copy, null);   // a copy of a scene object lands as a root of its scene
        // With no parent it is the world position that survives: keeping the local (1, 2, 3) would
        // have shifted the object by -10 on x.
        Assert.Equal(new Vector3(11, 2, 3), rootCopy.Transform.Position);
        Assert.Contains(rootCopy.Transform, host.Scene.Roots);
    }
}
