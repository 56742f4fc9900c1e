using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

/// <summary>What the slice and fracture components share: the fragment root, the checks on the source and the
/// template's parts.</summary>
internal static class FragmentParts
{
    public const string NonUniformParentWarning =
        "Warning: Parent transform of fractured object must be uniformly scaled in all axes or fragments will not render correctly.";

    /// <summary>The source's mesh, or null (with a warning) when it has none to cut.</summary>
    public static Mesh? SourceMesh(Behaviour owner, string caller)
    {
        var mesh = owner.GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh is null) owner.Log.Warning($"[{caller}] '{owner.Name}' has no mesh to cut; nothing happens.");
        return mesh;
    }

    /// <summary>Whether the source has the renderer, collider and rigid body its pieces copy; logs an error otherwise,
    /// before anything is made.</summary>
    public static bool HasTemplateParts(Behaviour owner, string caller)
    {
        var missing = new List<string>(3);
        if (owner.GetComponent<MeshRenderer>() is null) missing.Add("a MeshRenderer");
        if (owner.GetComponent<Collider>() is null) missing.Add("a Collider");
        if (owner.GetComponent<Rigidbody>() is null) missing.Add("a Rigidbody");
        if (missing.Count == 0) return true;
        owner.Log.Error($"[{caller}] '{owner.Name}' needs {string.Join(", ", missing)} for its pieces to copy; nothing is cut.");
        return false;
    }

    /// <summary>
    /// The fragment root, made when there is none (or it was destroyed): an empty object named after the source with
    /// <paramref name="suffix"/>, beside the source under the same parent, at the source's world position and rotation,
    /// with unit local scale.
    /// </summary>
    public static GameObject EnsureRoot(GameObject? root, GameObject source, string suffix)
    {
        if (root.Exists()) return root;
        var made = new GameObject(source.Name + suffix);
        made.Transform.SetPositionAndRotation(source.Transform.Position, source.Transform.Rotation);
        if (source.Transform.Parent is { } parent) made.Transform.SetParent(parent, keepWorldPose: true);
        else source.Scene?.AddRoot(made);
        made.Transform.LocalScale = Vector3.One;
        return made;
    }

    /// <summary>
    /// A world-space plane in the local space of <paramref name="t"/>, where the source's mesh lives. The normal goes
    /// through the transpose of the local-to-world matrix, so the plane cuts the mesh where it meets the object in the
    /// world even under a non-uniform or mirroring scale; it comes back unit length (the caps' normal).
    /// </summary>
    public static (Vector3 Normal, Vector3 Origin) ToLocalPlane(Transform t, Vector3 normalWorld, Vector3 originWorld)
    {
        var m = t.LocalToWorldMatrix;
        var n = Vector3.TransformNormal(normalWorld, Matrix4x4.Transpose(m));
        float len = n.Length();
        if (len > 0f && float.IsFinite(len)) n /= len;
        return (n, t.InverseTransformPoint(originWorld));
    }

    /// <summary>A detached template named <paramref name="name"/>: the source's tag and layer, a mesh holder, a renderer
    /// with the source's material and <paramref name="inside"/> for the cut faces (the source's material when none is
    /// set), a convex mesh collider with the source collider's material and trigger flag, and a rigid body.</summary>
    public static GameObject MakeTemplate(GameObject source, string name, Material? inside, out Rigidbody body)
    {
        var template = new GameObject(name) { Tag = source.Tag, Layer = source.Layer };
        template.AddComponent<MeshFilter>();
        var outside = source.GetComponent<MeshRenderer>()!.Material;
        var renderer = template.AddComponent<MeshRenderer>();
        if (outside is not null || inside is not null) renderer.Materials = [(outside ?? inside)!, (inside ?? outside)!];
        var sourceCollider = source.GetComponent<Collider>()!;
        var collider = template.AddComponent<MeshCollider>();
        collider.Convex = true;
        collider.Material = sourceCollider.Material;
        collider.IsTrigger = sourceCollider.IsTrigger;
        body = template.AddComponent<Rigidbody>();
        var sourceBody = source.GetComponent<Rigidbody>()!;
        body.Drag = sourceBody.Drag;
        body.AngularDrag = sourceBody.AngularDrag;
        body.UseGravity = sourceBody.UseGravity;
        return template;
    }

    /// <summary>The source body's velocities on the template's body, so the pieces fly on as the whole did.</summary>
    public static void CopyMotion(GameObject source, Rigidbody body)
    {
        var sourceBody = source.GetComponent<Rigidbody>()!;
        body.Velocity = sourceBody.Velocity;
        body.AngularVelocity = sourceBody.AngularVelocity;
    }

    /// <summary>Logs the warning for a parent that is not scaled alike on all three axes: the pieces, made under a
    /// root beside the source, would come out sheared.</summary>
    public static bool WarnIfParentNotUniform(Behaviour owner)
    {
        if (owner.Transform.Parent is not { } parent) return false;
        var s = parent.LocalScale;
        if (s.X == s.Y && s.Y == s.Z) return false;
        owner.Log.Warning($"{NonUniformParentWarning} ({ContentPath(owner.Transform)})");
        return true;
    }

    private static string ContentPath(Transform t)
    {
        var parts = new List<string>();
        for (var x = t; x is not null; x = x.Parent) parts.Add(x.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }
}
