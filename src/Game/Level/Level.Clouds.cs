/*
 * Runs as StartLevel's last step, skipping clouds when CloudGenerator.Instance is null.
 */
namespace Core;

public partial class Level
{
    partial void GenerateClouds() => CloudGenerator.Instance?.GenerateCloud();
}
