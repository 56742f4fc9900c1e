using Core.Utility;
using Engine;

namespace Core;

/// <summary>
/// Carries the view from stage to stage for the map manager: into a map, the camera is placed on the first stage at
/// once and the stage starts a moment later; between stages, camera and ball travel to the next stage in a second and
/// it starts when the ball arrives.
/// </summary>
/// <remarks>The routines are started through the flow's states and belong to the state current when they start
/// (entering or transition): leaving it, by a quit or a map laid out anew, stops them before they arrive.</remarks>
public sealed class StageTransition
{
    public const float CameraSeconds = 1.0f;
    public const float ContestorSeconds = 1.0f;
    public const float ContestorDegreesPerFrame = 1.5f;
    public const float EntryDelay = 0.25f;

    private readonly FlowStates _flow;

    public StageTransition(FlowStates flow) => _flow = flow;

    /// <summary>The first stage of a map: <paramref name="camera"/> is placed on <paramref name="stage"/>'s camera point
    /// and <paramref name="arrived"/> runs <see cref="EntryDelay"/> seconds later.</summary>
    public void Enter(Level stage, Transform? camera, Action arrived)
    {
        _flow.Start(Tweener.IE_DelayForAction(EntryDelay, arrived));
        camera?.SetPositionAndRotation(stage.CameraPoint.Position, stage.CameraPoint.Rotation);
    }

    /// <summary>From <paramref name="from"/> to <paramref name="to"/>: the camera glides to the next camera point, the
    /// ball (frozen) turns and travels to the next contestor point, and <paramref name="arrived"/> runs when it is
    /// there, with the camera on its point.</summary>
    public void Move(Level from, Level to, Transform? camera, Action arrived)
    {
        if (camera is not null)
        {
            _flow.Start(Tweener.IE_GlobalTranslate(camera, camera.Position, to.CameraPoint.Position, CameraSeconds));
            _flow.Start(Tweener.IE_GlobalRotate(camera, camera.Rotation, to.CameraPoint.Rotation, CameraSeconds));
        }
        void Arrive()
        {
            // The camera's glide ends in this frame too, but may step after the ball's: it stands on its point now.
            camera?.SetPositionAndRotation(to.CameraPoint.Position, to.CameraPoint.Rotation);
            arrived();
        }
        var contestor = from.Contestor;
        if (contestor.Exists() && !contestor.IsDestroyPending)
        {
            contestor.OnReset();
            var ball = contestor.Transform;
            _flow.Start(Tweener.IE_RotateToward(ball, ball.Rotation, to.ContestorPoint.Rotation, ContestorDegreesPerFrame));
            _flow.Start(Tweener.IE_GlobalTranslate(ball, ball.Position, to.ContestorPoint.Position, ContestorSeconds, Arrive));
        }
        else _flow.Start(Tweener.IE_DelayForAction(ContestorSeconds, Arrive));
    }
}
