using System.Numerics;
using Engine;
using Engine.Physics;

namespace SlicingSandbox;

/// <summary>R puts the sandbox back: the pieces and the shot are destroyed (releasing their meshes and bodies), and
/// every object that was cut or broken stands whole where it stood at the start.</summary>
public sealed class SandboxReset : Behaviour
{
    private readonly List<(GameObject Object, Vector3 Position, Quaternion Rotation)> _authored = new();

    protected override void Start()
    {
        var seen = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        foreach (var s in Scene!.FindObjectsOfType<Slice>()) seen.Add(s.GameObject);
        foreach (var f in Scene.FindObjectsOfType<Fracture>()) seen.Add(f.GameObject);
        foreach (var go in seen) _authored.Add((go, go.Transform.Position, go.Transform.Rotation));
    }

    protected override void Update()
    {
        if (Input.KeyDown(Key.R)) ResetAll();
    }

    public void ResetAll()
    {
        foreach (var (go, position, rotation) in _authored)
        {
            if (!go.Exists()) continue;
            Destroy(go.GetComponent<Slice>()?.FragmentRoot);
            Destroy(go.GetComponent<Fracture>()?.FragmentRoot);
            go.SetActive(true);
            go.Transform.SetPositionAndRotation(position, rotation);
            if (go.GetComponent<Rigidbody>() is { } body)
            {
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
            }
        }
        foreach (var shot in Scene!.AllObjects().Where(o => o.CompareTag(Projectile.ProjectileTag)).ToList()) Destroy(shot);
    }
}
