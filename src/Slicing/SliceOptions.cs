using System.Numerics;
using Engine.Rendering;

/// <summary>How a slice cuts its object; a newly made record holds the authoring defaults.</summary>
[Serializable]
public sealed class SliceOptions
{
    /// <summary>Pieces carry a slice component of their own.</summary>
    public bool enableReslicing;

    /// <summary>Generations of pieces that may be cut again.</summary>
    public int maxResliceCount = 1;

    /// <summary>One object per island of each piece.</summary>
    public bool detectFloatingFragments;

    /// <summary>Material of the cut faces.</summary>
    public Material? insideMaterial;

    /// <summary>Scale of the cut faces' texture coordinates, per object-space unit along the cap.</summary>
    public Vector2 textureScale = Vector2.One;

    /// <summary>Offset added to the cut faces' texture coordinates.</summary>
    public Vector2 textureOffset = Vector2.Zero;

    /// <summary>Kept for authored data; nothing reads it.</summary>
    public bool invokeCallbacks;
}
