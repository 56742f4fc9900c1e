using System.Numerics;
using Engine;
using Engine.Rendering;

// Authored fields are written by the content loader, which the compiler cannot see.
#pragma warning disable CS0649

namespace Core.Utility;

/// <summary>
/// Fits the game camera's field of view to the window's shape, so a course authored for the reference screen stays in
/// view on narrower or wider ones, and publishes the ratios of the window to the reference that the screens read
/// (the zig-zag map scales its layout by <see cref="ScreenRatio"/>).
/// </summary>
/// <remarks>
/// It first runs once the window has a size, then again in every frame whose window size changed: a desktop window
/// can be dragged to any shape. The ratios belong to the scene the scaler runs in (scenes side by side keep their own),
/// are read through the statics from that scene's code, and read 1 until the first run there; the scene holds one
/// scaler.
/// </remarks>
public class FOVScaler : Behaviour
{
    private Camera? m_camera;
    private Vector2 m_baseScreen = new(1080, 1920);
    private float m_baseFieldOfView = 60;
    private float m_widthHeightRatio;
    [NonSerialized] private Vector2 m_scaledFor;

    /// <summary>Reference width over window width, in the running scene.</summary>
    public static float WidthRatio => Ratios?.Width ?? 1f;

    /// <summary>Reference height over window height, in the running scene.</summary>
    public static float HeightRatio => Ratios?.Height ?? 1f;

    /// <summary>The window's width-to-height ratio over the reference's, in the running scene: below 1 for a narrower
    /// window, above 1 for a wider one.</summary>
    public static float ScreenRatio => Ratios?.Screen ?? 1f;

    /// <summary><see cref="WidthRatio"/> blended towards <see cref="HeightRatio"/> by the authored factor (clamped to
    /// 0..1), in the running scene.</summary>
    public static float BlendedRatio => Ratios?.Blended ?? 1f;

    private static ScreenRatios? Ratios => Scene.Running?.Services.Find<ScreenRatios>();

    protected override void Start() => StartRoutine(IE_ScaleWhenSized());

    protected override void Update()
    {
        if (m_scaledFor != default && Scene!.Input.ScreenSize != m_scaledFor) ScaleFieldOfView();
    }

    private IEnumerator<Wait> IE_ScaleWhenSized()
    {
        while (!HasSize(Scene!.Input.ScreenSize)) yield return Wait.NextFrame;
        ScaleFieldOfView();
    }

    /// <summary>Computes the ratios for the window's current size and sets the camera's field of view from them; a
    /// window of no size (minimised) leaves everything as it was.</summary>
    public void ScaleFieldOfView()
    {
        var screen = Scene!.Input.ScreenSize;
        if (!HasSize(screen) || m_baseScreen.X <= 0 || m_baseScreen.Y <= 0) return;
        m_scaledFor = screen;
        var services = Scene!.Services;
        var ratios = services.Find<ScreenRatios>();
        if (ratios is null) services.Set(ratios = new ScreenRatios());
        float width = MathF.Floor(screen.X), height = MathF.Floor(screen.Y);
        ratios.Width = m_baseScreen.X / width;
        ratios.Height = m_baseScreen.Y / height;
        ratios.Screen = width / height / (m_baseScreen.X / m_baseScreen.Y);
        ratios.Blended = ratios.Width + (ratios.Height - ratios.Width) * Math.Clamp(m_widthHeightRatio, 0f, 1f);
        if (m_camera.Exists()) m_camera.FieldOfView = FieldOfViewFor(m_baseFieldOfView, ratios.Screen);
    }

    /// <summary>The field of view for a window of <paramref name="screenRatio"/>: a narrower window than the reference
    /// widens the view by the ratio, so the course keeps its width on screen; a wider one keeps the reference's view,
    /// which shows more at the sides. Narrowing the view there instead would crop the course's height by the same
    /// ratio: a landscape window, three times the reference's shape, would lose the ball and the finish off its edges.</summary>
    public static float FieldOfViewFor(float baseFieldOfView, float screenRatio) => baseFieldOfView / MathF.Min(1f, screenRatio);

    private static bool HasSize(Vector2 screen) => MathF.Floor(screen.X) >= 1 && MathF.Floor(screen.Y) >= 1;
}
