namespace Core.Utility;

/// <summary>The ratios of a scene's window to the reference screen, as its <see cref="FOVScaler"/> last worked them out;
/// kept with the scene's services so that scenes side by side (tests in parallel) never share them.</summary>
internal sealed class ScreenRatios
{
    public float Width { get; set; } = 1f;
    public float Height { get; set; } = 1f;
    public float Screen { get; set; } = 1f;
    public float Blended { get; set; } = 1f;
}
