using Engine;
using Engine.Rendering;

/// <summary>Gives its object a material instance of its own when it starts, so changing it changes no other object.</summary>
public sealed class UniqueMaterial : Behaviour
{
    /// <summary>Replaces the renderer's shared material by an instance of its own.</summary>
    protected override void Start() => GetComponent<MeshRenderer>()?.InstanceMaterial();
}
