using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Content;

public sealed partial class ContentLoader
{
    // The box colliders a file left without a size, which take their mesh's: the mark travels into the copies of a
    // template, so that a copy that changes the mesh gets a collider of the new size. Only this loader's trees carry it.
    private readonly ConditionalWeakTable<BoxCollider, object> _followers = new();
    private static readonly object s_follows = new();

    /// <summary>A collider entry with a size stops the collider following its mesh; one without it starts a collider
    /// that the entry <paramref name="added"/> following (a template's collider keeps what its template said).</summary>
    private void MarkFollower(BoxCollider box, JsonElement entry, bool added)
    {
        bool sized = entry.EnumerateObject().Any(p => string.Equals(p.Name, nameof(BoxCollider.Size), StringComparison.OrdinalIgnoreCase));
        if (sized) _followers.Remove(box);
        else if (added) _followers.AddOrUpdate(box, s_follows);
    }

    /// <summary>Carries the marks of <paramref name="template"/>'s colliders to their copies in <paramref name="copy"/>
    /// (the cloner keeps every object's components in order, so the two trees pair up one for one).</summary>
    private void CopyFollowers(GameObject template, GameObject copy)
    {
        var from = template.GetComponentsInChildren<BoxCollider>(includeInactive: true);
        var to = copy.GetComponentsInChildren<BoxCollider>(includeInactive: true);
        if (from.Length != to.Length) throw new InvalidOperationException("a template's copy does not match its template");
        for (int i = 0; i < to.Length; i++)
        {
            if (_followers.TryGetValue(from[i], out _)) _followers.AddOrUpdate(to[i], s_follows);
        }
    }

    /// <summary>Gives every following collider of the tree the size of its object's mesh, once the file's values are
    /// written (an entry may have changed the mesh after the collider's).</summary>
    private void FitCollidersToMeshes(GameObject root, string file)
    {
        foreach (var box in root.GetComponentsInChildren<BoxCollider>(includeInactive: true))
        {
            if (!_followers.TryGetValue(box, out _)) continue;
            var go = box.GameObject;
            var mesh = go.GetComponent<MeshFilter>()?.Mesh
                ?? throw new ContentException(file, PathOf(go), "BoxCollider.Size",
                    "a BoxCollider without a Size takes its object's mesh size, and this object has no mesh; state the Size");
            var bounds = mesh.Bounds;
            if (bounds.Center != Vector3.Zero)
                throw new ContentException(file, PathOf(go), "BoxCollider.Size",
                    "a BoxCollider without a Size takes its object's mesh size, and this mesh is not centred on the object; state the Size");
            box.Size = bounds.Size;
        }
    }
}
