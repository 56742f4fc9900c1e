using System.Numerics;
using Engine.Rendering;

/// <summary>How a fracture cuts its object; a newly made record holds the authoring defaults.</summary>
[Serializable]
public sealed class FractureOptions
{
    /// <summary>Number of pieces.</summary>
    public int fragmentCount = 10;

    /// <summary>Whether the random cut normals get an x component (uniform in [−1, 1]); off, every cut is parallel to x.</summary>
    public bool xAxis = true;

    /// <summary>Whether the random cut normals get a y component.</summary>
    public bool yAxis = true;

    /// <summary>Whether the random cut normals get a z component.</summary>
    public bool zAxis = true;

    /// <summary>One object per island of each piece.</summary>
    public bool detectFloatingFragments;

    /// <summary>One cut per frame instead of all at once.</summary>
    public bool asynchronous;

    /// <summary>Material of the cut faces.</summary>
    public Material? insideMaterial;

    /// <summary>Scale of the cut faces' texture coordinates, per object-space unit along the cap.</summary>
    public Vector2 textureScale = Vector2.One;

    /// <summary>Offset added to the cut faces' texture coordinates.</summary>
    public Vector2 textureOffset = Vector2.Zero;
}
