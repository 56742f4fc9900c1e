using Engine;
using Engine.Physics;

// Authored fields are written by the content loader, which the compiler cannot see.
#pragma warning disable CS0649

namespace Core.Utility;

/// <summary>
/// Swaps a collider's surface between two authored physical materials, so that authored event lists can make a course
/// slippery or grippy at a moment of play.
/// </summary>
/// <remarks>The collider gets its own copy of the material: tuning the material of one collider at run time never
/// changes another that was authored with the same values.</remarks>
public class SwitchPhysicMaterials : Behaviour
{
    protected Collider m_collider = null!;
    protected PhysicMaterial m_baseMaterial = new();
    protected PhysicMaterial m_switchMaterial = new();

    /// <summary>The collider's material becomes the alternative one.</summary>
    public void SwitchMaterial() => m_collider.Material = m_switchMaterial.Clone();

    /// <summary>The collider's material becomes the normal one again.</summary>
    public void ResetMaterial() => m_collider.Material = m_baseMaterial.Clone();
}
