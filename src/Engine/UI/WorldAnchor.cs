using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Places its widget so that the widget's pivot sits where a world point appears through the main camera: the
/// <see cref="Target"/>'s position plus <see cref="Offset"/>, or this object's own world position plus the offset when
/// there is no target. Hidden while the point is behind the camera.
/// </summary>
public sealed class WorldAnchor : Behaviour
{
    /// <summary>The transform whose world position the widget follows; null, or one destroyed, follows this object's
    /// own position.</summary>
    public Transform? Target { get; set; }

    /// <summary>World units added to the followed position (say, up above a head), along the world's axes: it does not
    /// turn with the target.</summary>
    public Vector3 Offset { get; set; }

    /// <summary>Whether the point was in front of the camera at the last layout.</summary>
    public bool IsOnScreen { get; internal set; }

    /// <summary>The world point the widget is pinned to now; the layout reads it once per frame after the late hooks,
    /// so a target moved in a late hook is followed in the same frame.</summary>
    public Vector3 WorldPoint => (Target is { } t && t.Exists() ? t.Position : Transform.Position) + Offset;
}
