/// <summary>Which index list of a <see cref="FragmentData"/> a triangle belongs to.</summary>
public enum SlicedMeshSubmesh
{
    /// <summary>The surface the mesh had before any cut, drawn with the object's own material.</summary>
    Default = 0,

    /// <summary>The caps made by cutting, drawn with the inside material.</summary>
    CutFace = 1,
}
