namespace Core;

/// <summary>The simple solids a <see cref="ShapeModel"/> can show.</summary>
public enum ShapeKind
{
    Box = 0,
    Sphere = 1,
    Cylinder = 2,
    Wedge = 3,
}
