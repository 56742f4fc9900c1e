namespace Core;

public partial class Level
{
    // A sky is decoration: a scene without a cloud generator is one without clouds, not a wiring fault.
    partial void GenerateClouds() => CloudGenerator.Instance?.GenerateCloud();
}
