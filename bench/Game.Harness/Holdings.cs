namespace Game.Harness;

/// <summary>What the running game holds at one moment: physics bodies and colliders, meshes and textures on the GPU,
/// objects in the scene.</summary>
public readonly record struct Holdings(int Bodies, int Colliders, int GpuMeshes, int GpuTextures, int Objects);
