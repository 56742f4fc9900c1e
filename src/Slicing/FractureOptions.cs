using System.Numerics;
using Engine.Rendering;

/// <summary>How a fracture cuts its object; a newly made record holds the authoring defaults.</summary>
[Serializable]
public sealed class FractureOptions
{
    /// <summary>Number of pieces.</summary>
    public int fragmentCount = 10;

    /// <summary>Which components of the random cut normals may be non-zero.</summary>
    public bool xAxis = true;
    public bool yAxis = true;
    public bool zAxis = true;

    /// <summary>One object per island of each piece.</summary>
    public bool detectFloatingFragments;

    /// <summary>One cut per frame instead of all at once.</summary>
    public bool asynchronous;

    /// <summary>Material of the cut faces.</summary>
    public Material? insideMaterial;

    public Vector2 textureScale = Vector2.One;
    public Vector2 textureOffset = Vector2.Zero;
}
