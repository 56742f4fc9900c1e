using System.Numerics;
using Engine;
using Engine.Physics;

/// <summary>
/// A free-flying camera rig: the mouse turns the parent about its up axis and pitches this camera, W, A, S and D push
/// the parent's rigid body. Mouse look waits half a second after start and measures motion from the first pointer
/// position reported after that, so the pointer's first jump turns nothing.
/// </summary>
public sealed class CameraController : Behaviour
{
    /// <summary>Mouse axis units per pixel of pointer motion.</summary>
    public const float AxisPerPixel = 0.1f;

    /// <summary>Acceleration per held movement key (m/s², mass-independent).</summary>
    public float acceleration = 100f;

    /// <summary>Limit of the horizontal speed (m/s).</summary>
    public float maxSpeed = 5f;

    /// <summary>Degrees per unit of mouse axis.</summary>
    public float mouseSensitivity = 5f;

    private float startTime;
    private float elapsedTime;

    [NonSerialized] private Vector2? _lastPointer;
    [NonSerialized] private Vector2 _heldPointer;

    /// <summary>Whether mouse look has begun.</summary>
    public bool Looking => elapsedTime > 0.5f;

    /// <summary>Starts the half second before mouse look begins.</summary>
    protected override void Start() => startTime = (float)Time.Elapsed;

    /// <summary>Turns the rig with the mouse: yaw on the parent, pitch on this camera within ±80°.</summary>
    protected override void Update()
    {
        if (elapsedTime <= 0.5f)
        {
            elapsedTime = (float)Time.Elapsed - startTime;
            _heldPointer = Input.PointerPosition;
            return;
        }
        var (mouseX, mouseY) = MouseAxes();
        Transform.Parent?.Rotate(new Vector3(0f, mouseX * mouseSensitivity, 0f));
        float pitch = Transform.LocalEulerAngles.X;
        if (pitch > 180f) pitch -= 360f;
        pitch = Math.Clamp(pitch - mouseY * mouseSensitivity, -80f, 80f);
        Transform.LocalEulerAngles = new Vector3(pitch, 0f, 0f);
    }

    /// <summary>Pushes the parent's rigid body with W, A, S and D, keeping the horizontal speed within <see cref="maxSpeed"/>.</summary>
    protected override void FixedUpdate()
    {
        if (Transform.Parent?.GetComponent<Rigidbody>() is not { } body) return;
        if (Input.KeyHeld(Key.W)) body.AddRelativeForce(Vector3.UnitZ * acceleration, ForceMode.Acceleration);
        if (Input.KeyHeld(Key.A)) body.AddRelativeForce(-Vector3.UnitX * acceleration, ForceMode.Acceleration);
        if (Input.KeyHeld(Key.S)) body.AddRelativeForce(-Vector3.UnitZ * acceleration, ForceMode.Acceleration);
        if (Input.KeyHeld(Key.D)) body.AddRelativeForce(Vector3.UnitX * acceleration, ForceMode.Acceleration);
        var v = body.Velocity;
        var horizontal = new Vector2(v.X, v.Z);
        float speed = horizontal.Length();
        if (speed > maxSpeed)
        {
            var limited = speed > 1e-5f ? horizontal / speed * maxSpeed : Vector2.Zero;
            body.Velocity = new Vector3(limited.X, v.Y, limited.Y);
        }
    }

    /// <summary>This frame's "Mouse X" and "Mouse Y": pointer motion in axis units, up positive.</summary>
    private (float X, float Y) MouseAxes()
    {
        var now = Input.PointerPosition;
        if (_lastPointer is not { } last)
        {
            // Until the pointer first moves over it, a window reports (0, 0), or a position from before it was placed
            // on the screen: the first move would read as a jump of hundreds of pixels and throw the pitch to its
            // limit. Motion is measured from the first position reported after the wait, which is a real one.
            if (now != _heldPointer) _lastPointer = now;
            return (0f, 0f);
        }
        var delta = now - last;
        _lastPointer = now;
        return (delta.X * AxisPerPixel, -delta.Y * AxisPerPixel);
    }
}
