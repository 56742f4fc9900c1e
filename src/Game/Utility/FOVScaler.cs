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
/// can be dragged to any shape. Each ratio reads 1 until the first run. The statics belong to the whole program, so
/// the scene holds one scaler.
/// </remarks>
public class FOVScaler : Behaviour
{
    private Camera? m_camera;
    private Vector2 m_baseScreen = new(1080, 1920);
    private float m_baseFieldOfView = 60;
    private float m_widthHeightRatio;
    [NonSerialized] private Vector2 m_scaledFor;

    /// <summary>Reference width over window width.</summary>
    public static float WidthRatio { get; private set; } = 1f;

    /// <summary>Reference height over window height.</summary>
    public static float HeightRatio { get; private set; } = 1f;

    /// <summary>The window's width-to-height ratio over the reference's: below 1 for a narrower window, above 1 for a
    /// wider one.</summary>
    public static float ScreenRatio { get; private set; } = 1f;

    /// <summary><see cref="WidthRatio"/> blended towards <see cref="HeightRatio"/> by the authored factor (clamped to
    /// 0..1).</summary>
    public static float BlendedRatio { get; private set; } = 1f;

    /// <summary>Puts every ratio back to 1, as before any scaler ran (a program's or a test's fresh start).</summary>
    public static void ResetRatios() => WidthRatio = HeightRatio = ScreenRatio = BlendedRatio = 1f;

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
        float width = MathF.Floor(screen.X), height = MathF.Floor(screen.Y);
        WidthRatio = m_baseScreen.X / width;
        HeightRatio = m_baseScreen.Y / height;
        ScreenRatio = width / height / (m_baseScreen.X / m_baseScreen.Y);
        BlendedRatio = WidthRatio + (HeightRatio - WidthRatio) * Math.Clamp(m_widthHeightRatio, 0f, 1f);
        if (m_camera.Exists()) m_camera.FieldOfView = FieldOfViewFor(m_baseFieldOfView, ScreenRatio);
    }

    /// <summary>The field of view for a window of <paramref name="screenRatio"/>: a narrower window than the reference
    /// widens the view by the ratio, so the course keeps its width on screen; a wider one keeps the reference's view,
    /// which shows more at the sides. Narrowing the view there instead would crop the course's height by the same
    /// ratio: a landscape window, three times the reference's shape, would lose the ball and the finish off its edges.</summary>
    public static float FieldOfViewFor(float baseFieldOfView, float screenRatio) => baseFieldOfView / MathF.Min(1f, screenRatio);

    private static bool HasSize(Vector2 screen) => MathF.Floor(screen.X) >= 1 && MathF.Floor(screen.Y) >= 1;
}
