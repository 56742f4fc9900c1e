namespace Engine.Rendering;

/// <summary>Holds the mesh its object's <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The mesh; shared, not copied, when the object is instantiated.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>The same as <see cref="Mesh"/>: the shared asset.</summary>
    public Mesh? SharedMesh { get => Mesh; set => Mesh = value; }
}
