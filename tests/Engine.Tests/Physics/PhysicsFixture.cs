/*
 * Sets up a scene with physics that tests drive by hand, and records the contact hooks an object
 * receives. PhysicsFixture owns the host, installs the world before any object exists and advances
 * both through Step; its builders return the component a test is likely to change. ContactProbe is
 * added to an object after it is built and logs hooks only from then on.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>A headless scene with physics, one fixed step per frame, and builders for the usual test bodies.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    public PhysicsFixture(PhysicsSettings? settings = null)
    {
        // The frame time equals the fixed step, which is what makes one frame run one physics
        // step.
        Host = new HeadlessHost(Time.FixedStep);
        World = PhysicsWorld.Install(Host.Scene, settings);
    }

    public HeadlessHost Host { get; }
    public PhysicsWorld World { get; }
    public Scene Scene => Host.Scene;

    /// <summary>Runs <paramref name="steps"/> frames, each with exactly one fixed step.</summary>
    public void Step(int steps = 1) => Host.Step(steps);

    /// <summary>
    /// Rounding guards against a quotient that falls just short of a whole number, which a plain
    /// cast would cut by one step: 2.5 s at 0.02 s gives 125.
    /// </summary>
    public void StepSeconds(double seconds) => Step((int)Math.Round(seconds / Time.FixedStep));

    /// <summary>A static box 20 × 1 × 20 whose top face is at y = 0.</summary>
    public BoxCollider Floor(string name = "Floor")
    {
        var go = Scene.CreateObject(name);
        // The centre sits half the height of 1 below zero, which puts the top face at y = 0.
        go.Transform.Position = new Vector3(0, -0.5f, 0);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(20, 1, 20);
        return box;
    }

    /// <summary>
    /// The position is set before the components are added, so the body enters the world in its
    /// place and not at the origin.
    /// </summary>
    public Rigidbody Box(Vector3 position, float mass = 1f, Vector3? size = null, string name = "Box")
    {
        var go = Scene.CreateObject(name);
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        // Vector3.One is not a compile-time constant and can't be a default argument, so null
        // stands for a unit cube.
        box.Size = size ?? Vector3.One;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public Rigidbody Sphere(Vector3 position, float mass = 1f, float radius = 0.5f, string name = "Sphere")
    {
        var go = Scene.CreateObject(name);
        go.Transform.Position = position;
        go.AddComponent<SphereCollider>().Radius = radius;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>
    /// Has no Rigidbody, so it stays where it is put and only reports overlaps.
    /// </summary>
    public BoxCollider TriggerBox(Vector3 position, Vector3 size, string name = "Trigger")
    {
        var go = Scene.CreateObject(name);
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return box;
    }

    /// <summary>
    /// The world has no disposal of its own here; the fixture only disposes the host.
    /// </summary>
    public void Dispose() => Host.Dispose();
}

/// <summary>Records the contact and trigger hooks its object receives; the collisions it keeps are copies, since
/// the world reuses the ones it hands to hooks.</summary>
internal sealed class ContactProbe : Behaviour
{
    public readonly List<(string Hook, string Other, int Step)> Calls = new();
    public readonly List<Collision> Enters = new();
    public readonly List<Collision> Stays = new();

    /// <summary>
    /// Falls back to 0 when the probe has no scene, so a hook arriving then is still logged.
    /// </summary>
    private int StepNow => (int)(Scene?.Time.FixedStepCount ?? 0);

    /// <summary>
    /// Counts over the probe's whole life and matches the hook name exactly; a misspelt name gives
    /// 0, which would let an assert for zero calls pass unnoticed.
    /// </summary>
    public int Count(string hook) => Calls.Count(c => c.Hook == hook);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Calls.Add(("CollisionEnter", collision.GameObject.Name, StepNow));
        Enters.Add(collision.Clone());
    }

    protected internal override void OnCollisionStay(Collision collision)
    {
        Calls.Add(("CollisionStay", collision.GameObject.Name, StepNow));
        Stays.Add(collision.Clone());
    }

    protected internal override void OnCollisionExit(Collision collision) => Calls.Add(("CollisionExit", collision.GameObject.Name, StepNow));
    protected internal override void OnTriggerEnter(Collider other) => Calls.Add(("TriggerEnter", other.GameObject.Name, StepNow));
    protected internal override void OnTriggerStay(Collider other) => Calls.Add(("TriggerStay", other.GameObject.Name, StepNow));
    protected internal override void OnTriggerExit(Collider other) => Calls.Add(("TriggerExit", other.GameObject.Name, StepNow));
}
