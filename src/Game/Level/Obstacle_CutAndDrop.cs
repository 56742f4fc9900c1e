using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

// Authored fields are written by the content loader, which the compiler cannot see.
#pragma warning disable CS0649

namespace Core;

/// <summary>
/// A blade that slides back and forth instead of the obstacle itself and, when told (<see cref="CutObject"/>, bound to
/// an authored event list), cuts its target along its own plane: the piece on the blade's up side vanishes, the other
/// drops. A reset brings the target back whole and removes the pieces.
/// </summary>
/// <remarks>
/// The target carries a <see cref="Slice"/>. The blade's snap is the plain snap: it stops where it is. A reset puts the
/// obstacle's own pose back, not the blade's, which heads for its start point first when it moves again. A blade that
/// passes beside its target (above or below it) leaves it whole, and only a cut that parts it invokes
/// <c>m_onObstacleCutEvents</c>: what hangs from a rope falls only when the rope is cut.
/// </remarks>
public class Obstacle_CutAndDrop : Obstacle
{
    private const float BladeArrival = 0.0001f;

    protected Transform m_cutObject = null!;
    protected GameObject m_tobeCutObject = null!;
    protected EventList? m_onObstacleCutEvents;

    /// <summary>One frame of sliding the blade between the two local end points.</summary>
    protected override void UpdateObstacleTranslating()
    {
        var target = m_isTranslatingForward ? m_endPosition : m_startPosition;
        m_cutObject.LocalPosition = MoveTowards(m_cutObject.LocalPosition, target, m_baseSpeed * Time.DeltaTime);
        if (Vector3.Distance(m_cutObject.LocalPosition, target) < BladeArrival) m_isTranslatingForward = !m_isTranslatingForward;
    }

    /// <summary>Cuts the target along the plane through the blade's position, normal to its up direction; hides the
    /// first piece (the up side), drops the second and invokes the cut list. A plane that misses the target leaves it
    /// whole and invokes nothing. A cut again before a reset adds two more pieces after these.</summary>
    public virtual void CutObject()
    {
        var slice = m_tobeCutObject.GetComponent<Slice>();
        if (slice is null)
        {
            Log.Error($"[Obstacle_CutAndDrop] {Name}: '{m_tobeCutObject.Name}' has no Slice to cut; nothing is cut.");
            return;
        }
        var normal = m_cutObject.Up;
        var origin = m_cutObject.Position;
        // Sliced anyway, a target wholly below the plane would be made its hidden upper piece and vanish uncut.
        if (!Parts(m_tobeCutObject, normal, origin)) return;
        slice.ComputeSlice(normal, origin);
        if (slice.FragmentRoot is not { } root) return;
        var pieces = root.Transform;
        if (pieces.ChildCount > 0)
        {
            var hidden = pieces.GetChild(0).GameObject;
            hidden.SetActive(false);
            if (hidden.GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
        }
        if (pieces.ChildCount > 1 && pieces.GetChild(1).GetComponent<Rigidbody>() is { } falling) falling.UseGravity = true;
        m_onObstacleCutEvents?.Invoke();
    }

    /// <summary>Whether the plane runs through the target's mesh: some of its corners lie on either side.</summary>
    private static bool Parts(GameObject target, Vector3 normal, Vector3 origin)
    {
        if (target.GetComponent<MeshFilter>()?.SharedMesh is not { } mesh) return true;   // the slice names what is missing
        var toWorld = target.Transform.LocalToWorldMatrix;
        bool above = false, below = false;
        foreach (var vertex in mesh.VerticesSpan)
        {
            float side = Vector3.Dot(Vector3.Transform(vertex, toWorld) - origin, normal);
            above |= side > 0f;
            below |= side < 0f;
            if (above && below) return true;
        }
        return false;
    }

    /// <summary>Removes the pieces of the earlier cuts (hidden now, destroyed at the end of the frame); the fragment root
    /// stays for the next.</summary>
    public void ClearFragment()
    {
        if (m_tobeCutObject.GetComponent<Slice>()?.FragmentRoot is not { } root || !root.Exists()) return;
        var pieces = root.Transform;
        // Hidden at once, so that they leave the simulation now: an attempt started in the same frame would otherwise
        // have the old pieces lying in its first steps.
        for (int i = 0; i < pieces.ChildCount; i++)
        {
            var piece = pieces.GetChild(i).GameObject;
            piece.SetActive(false);
            Destroy(piece);
        }
    }

    public override void OnResetObstacle()
    {
        base.OnResetObstacle();
        m_tobeCutObject.SetActive(true);
        ClearFragment();
    }
}
