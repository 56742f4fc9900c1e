using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Physics;
using Engine.Rendering;
using Engine.Services;
using Slicing.Tests.Support;

namespace Slicing.Tests.Components;

/// <summary>A headless scene with physics (one fixed step per frame, seeded random cuts) and builders for cuttable objects.</summary>
internal sealed class ComponentScene : IDisposable
{
    public static readonly Material Outside = new(Color.Parse("#FFB347")) { Name = "Outside" };
    public static readonly Material Inside = new(Color.Parse("#8E24AA")) { Name = "Inside" };

    public ComponentScene(int seed = 7)
    {
        Host = new HeadlessHost(Time.FixedStep);
        World = PhysicsWorld.Install(Host.Scene);
        Scene.Services.Set(new RandomSource(seed));
    }

    public HeadlessHost Host { get; }
    public PhysicsWorld World { get; }
    public Scene Scene => Host.Scene;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>A dynamic object with a box mesh, a renderer, a box collider and a rigid body, placed at <paramref name="position"/>.</summary>
    public GameObject Cuttable(string name, Vector3 position, Vector3? size = null, Mesh? mesh = null, Transform? parent = null,
        float mass = 8f, bool gravity = false)
    {
        var go = Scene.CreateObject(name, parent);
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = mesh ?? TestMeshes.Box(Vector3.Zero, size ?? new Vector3(2, 2, 2), 2);
        go.AddComponent<MeshRenderer>().Materials = [Outside];
        go.AddComponent<BoxCollider>().Size = size ?? new Vector3(2, 2, 2);
        var body = go.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.UseGravity = gravity;
        return go;
    }

    /// <summary>A static floor whose top face is at y = 0.</summary>
    public GameObject Floor()
    {
        var go = Scene.CreateObject("Floor");
        go.Transform.Position = new Vector3(0, -0.5f, 0);
        go.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        return go;
    }

    public static List<GameObject> Children(GameObject root) => root.Transform.Children.Select(t => t.GameObject).ToList();

    /// <summary>The world positions of a piece's vertices (of both sub-meshes).</summary>
    public static IEnumerable<Vector3> WorldVertices(GameObject piece)
    {
        var m = piece.GetComponent<MeshFilter>()!.SharedMesh!.Vertices;
        return m.Select(v => piece.Transform.TransformPoint(v));
    }

    /// <summary>A collision as the physics world reports it, for driving the hooks with an exact impulse.</summary>
    public static Collision Hit(Collider receiver, Collider other, float impulse, Vector3 point)
        => new(other, [new ContactPoint(point, Vector3.UnitY, receiver, other)], new Vector3(0, impulse, 0));

    public void Dispose() => Host.Dispose();
}
