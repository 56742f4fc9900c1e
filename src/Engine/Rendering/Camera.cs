using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A perspective view of the scene from its object's pose: it looks along the object's forward axis (+z of the world
/// when unrotated: away from the viewer), with +x to the right of the screen and +y up.
/// </summary>
/// <remarks>
/// Screen points are in pixels from the top-left corner of the window, as pointer positions are.
/// The main camera is the first enabled camera tagged <see cref="MainCameraTag"/>, else the first enabled camera.
/// </remarks>
public sealed class Camera : Behaviour
{
    /// <summary>The tag that makes a camera the main one.</summary>
    public const string MainCameraTag = "MainCamera";

    private float _fieldOfView = 60f;

    /// <summary>Vertical field of view in degrees, 1..179.</summary>
    public float FieldOfView { get => _fieldOfView; set => _fieldOfView = Math.Clamp(value, 1f, 179f); }

    /// <summary>The nearest distance drawn, in world units along the view.</summary>
    public float NearClip { get; set; } = 0.3f;
    /// <summary>The farthest distance drawn.</summary>
    public float FarClip { get; set; } = 1000f;

    /// <summary>The colour behind everything; the top of the sky when <see cref="BackgroundBottomColor"/> is set.</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>When set, the background is a vertical gradient from <see cref="BackgroundColor"/> at the top to this.</summary>
    public Color? BackgroundBottomColor { get; set; }

    /// <summary>The main camera of <paramref name="scene"/>, or null when it has none.</summary>
    public static Camera? Main(Scene scene)
    {
        var cams = RenderRegistry.For(scene).Cameras;
        Camera? first = null;
        foreach (var c in cams)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (c.CompareTag(MainCameraTag)) return c;
            first ??= c;
        }
        return first;
    }

    /// <inheritdoc/>
    protected override void OnEnable() => RenderRegistry.For(Scene!).Cameras.Add(this);
    /// <inheritdoc/>
    protected override void OnDisable() => RenderRegistry.For(Scene!).Cameras.Remove(this);

    /// <summary>
    /// World to eye space of the renderer (right-handed, looking down −z): the world's z is mirrored here, so the
    /// world stays left-handed for game code.
    /// </summary>
    public Matrix4x4 WorldToViewMatrix
    {
        get
        {
            var eye = Flip(Transform.Position);
            var fwd = Flip(Transform.Forward);
            var up = Flip(Transform.Up);
            return Matrix4x4.CreateScale(1, 1, -1) * Matrix4x4.CreateLookAt(eye, eye + fwd, up);
        }
    }

    /// <summary>The OpenGL-style projection (depth −1..1) for a viewport of <paramref name="aspect"/> = width / height.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        float f = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
        float n = MathF.Max(NearClip, 1e-4f), far = MathF.Max(FarClip, n * 1.001f);
        return new Matrix4x4(
            f / MathF.Max(aspect, 1e-6f), 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + n) / (n - far), -1,
            0, 0, 2 * far * n / (n - far), 0);
    }

    /// <summary>
    /// The pixel of <paramref name="world"/> on a screen of <paramref name="screenSize"/>, from the top left; z is the
    /// distance in front of the camera along its forward axis (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 screenSize)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), WorldToViewMatrix * ProjectionMatrix(screenSize.X / MathF.Max(screenSize.Y, 1)));
        float depth = Vector3.Dot(world - Transform.Position, Transform.Forward);
        float w = MathF.Abs(clip.W) < 1e-9f ? 1e-9f : clip.W;
        var ndc = new Vector2(clip.X / w, clip.Y / w);
        return new Vector3((ndc.X * 0.5f + 0.5f) * screenSize.X, (0.5f - ndc.Y * 0.5f) * screenSize.Y, depth);
    }

    /// <summary>The world ray through a screen pixel: from the camera's position, normalised direction.</summary>
    internal (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen, Vector2 screenSize)
    {
        float aspect = screenSize.X / MathF.Max(screenSize.Y, 1);
        float t = MathF.Tan(FieldOfView * MathF.PI / 360f);
        float x = (screen.X / MathF.Max(screenSize.X, 1) * 2 - 1) * t * aspect;
        float y = (1 - screen.Y / MathF.Max(screenSize.Y, 1) * 2) * t;
        var dir = Transform.Forward + Transform.Right * x + Transform.Up * y;
        return (Transform.Position, Vector3.Normalize(dir));
    }

    private static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);
}
