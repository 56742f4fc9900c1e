using System.Numerics;
using Engine;
using Engine.Physics;

/// <summary>Fires a copy of <see cref="projectile"/> along this object's forward direction when <see cref="FireKey"/>
/// goes down; the last shot (every object tagged "Projectile") is destroyed first, so one flies at a time.</summary>
public sealed class Projectile : Behaviour
{
    /// <summary>The tag every fired shot carries.</summary>
    public const string ProjectileTag = "Projectile";

    /// <summary>What is fired: an object template with a rigid body.</summary>
    public GameObject? projectile;

    /// <summary>Launch speed (m/s).</summary>
    public float initialVelocity;

    /// <summary>The key that fires; none fires nothing.</summary>
    public Key FireKey = Key.None;

    /// <summary>Fires when <see cref="FireKey"/> goes down.</summary>
    protected override void Update()
    {
        if (FireKey != Key.None && Input.KeyDown(FireKey)) Fire();
    }

    /// <summary>Destroys the shots in the scene and fires a new one; returns it (null without a template).</summary>
    public GameObject? Fire()
    {
        if (projectile is null || Scene is null) return null;
        foreach (var shot in Scene.AllObjects().Where(o => o.CompareTag(ProjectileTag) && !o.IsDestroyPending).ToList())
            Destroy(shot);
        var fired = Instantiate(projectile);
        fired.Transform.SetPositionAndRotation(Transform.Position, Quaternion.Identity);
        if (fired.GetComponent<Rigidbody>() is { } body) body.Velocity = Transform.Forward * initialVelocity;
        else Log.Warning($"[Projectile] '{projectile.Name}' has no Rigidbody; it is placed but not launched.");
        return fired;
    }
}
