using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

/// <summary>
/// A cutting plane for trying the slicer: Q and E turn it about its forward axis, left Shift cuts every sliceable
/// object it overlaps. The plane passes through the object's position, perpendicular to its up direction (the cut
/// normal); its mesh gives the extent that is swept for targets.
/// </summary>
/// <remarks>Objects whose material is named "HighlightSlice…" are told where the plane is while they are inside its
/// trigger, through the material's "CutPlaneNormal" and "CutPlaneOrigin" vectors.</remarks>
public sealed class PlaneSlicer : Behaviour
{
    /// <summary>Name prefix of the materials that are shown where the plane cuts them.</summary>
    public const string HighlightPrefix = "HighlightSlice";

    private static readonly Vector4 s_away = new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity, 0f);

    /// <summary>Degrees turned per frame while a rotate key is held.</summary>
    public float RotationSensitivity = 1f;

    /// <summary>Q and E turn the plane, left Shift cuts what it overlaps.</summary>
    protected override void Update()
    {
        if (Input.KeyHeld(Key.Q)) Transform.Rotate(new Vector3(0f, 0f, RotationSensitivity));
        if (Input.KeyHeld(Key.E)) Transform.Rotate(new Vector3(0f, 0f, -RotationSensitivity));
        if (Input.KeyDown(Key.LeftShift)) SliceOverlapping();
    }

    /// <summary>Cuts every sliceable object the plane's box overlaps along the plane, in the order the sweep reports
    /// them; an object is cut once even when several of its colliders are hit.</summary>
    public void SliceOverlapping()
    {
        var mesh = GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh is null || Scene is null) return;
        var half = mesh.Bounds.Extents * Transform.LocalScale;
        var hits = Physics.BoxCastAll(Scene, Transform.Position, half, Transform.Forward, Transform.Rotation, half.Z);
        var normal = Transform.Up;
        var origin = Transform.Position;
        var done = new HashSet<Slice>(ReferenceEqualityComparer.Instance);
        foreach (var hit in hits)
        {
            var slice = hit.Collider.GetComponent<Slice>();
            if (slice is null || !slice.GameObject.ActiveInHierarchy || !done.Add(slice)) continue;
            slice.GetComponent<MeshRenderer>()?.InstanceMaterial()?.SetVector("CutPlaneOrigin", s_away);
            slice.ComputeSlice(normal, origin);
        }
    }

    /// <summary>Tells a highlight material inside the plane's trigger where the plane is.</summary>
    protected override void OnTriggerStay(Collider other)
    {
        if (HighlightOf(other) is not { } material) return;
        material.SetVector("CutPlaneNormal", new Vector4(Transform.Up, 0f));
        material.SetVector("CutPlaneOrigin", new Vector4(Transform.Position, 0f));
    }

    /// <summary>Moves the plane out of a highlight material's view when its object leaves the trigger.</summary>
    protected override void OnTriggerExit(Collider other) => HighlightOf(other)?.SetVector("CutPlaneOrigin", s_away);

    private static Material? HighlightOf(Collider other)
    {
        if (!other.Exists() || other.GetComponent<MeshRenderer>() is not { } renderer) return null;
        var material = renderer.InstanceMaterial();
        return material is not null && material.Name.StartsWith(HighlightPrefix, StringComparison.Ordinal) ? material : null;
    }
}
