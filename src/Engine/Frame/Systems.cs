namespace Engine;

/// <summary>
/// The physics of a scene, driven by the loop once per fixed step in this order:
/// <see cref="PushTransforms"/>, <see cref="Step"/>, <see cref="PullTransforms"/>, <see cref="DispatchCallbacks"/>.
/// </summary>
public interface IPhysicsSystem
{
    /// <summary>Hands poses that game code changed since the last step to the bodies and colliders.</summary>
    void PushTransforms();

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds.</summary>
    void Step(float dt);

    /// <summary>Writes the poses of moving bodies back to their transforms.</summary>
    void PullTransforms();

    /// <summary>Delivers the collision and trigger hooks of the step just taken.</summary>
    void DispatchCallbacks();

    /// <summary>The step clock started over (<see cref="Time.RestartFixedSteps"/>): motions measured on the old clock
    /// start again from where the bodies stand; with <paramref name="placeKinematicBodies"/> kinematic bodies are put
    /// where their transforms stand, at rest.</summary>
    void RestartClock(bool placeKinematicBodies);
}

/// <summary>
/// The UI of a scene, driven by the loop twice per frame: <see cref="RouteInput"/> right after input is polled, against
/// the layout drawn in the previous frame (what the player saw), and <see cref="Layout"/> once after the late hooks,
/// right before drawing.
/// </summary>
public interface IUiSystem
{
    /// <summary>Delivers this frame's pointer and keys to the widgets: the top-most modal panel first, then the
    /// top-most widget under the pointer. Widget handlers run inside this call.</summary>
    void RouteInput();

    /// <summary>Lays out every canvas for the window's current size and builds what the renderer draws.</summary>
    void Layout();
}

/// <summary>Draws a scene; called once per frame after the late hooks.</summary>
public interface IRenderSystem
{
    /// <summary>Draws <paramref name="scene"/> as it stands after the late hooks; on the main thread, once per frame.</summary>
    void Draw(Scene scene);
}
