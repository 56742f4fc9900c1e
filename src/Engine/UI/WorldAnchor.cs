using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Places its widget so that the widget's pivot sits where a world point appears through the main camera: the
/// <see cref="Target"/>'s position plus <see cref="Offset"/>, or this object's own world position plus the offset when
/// there is no target. Hidden while the point is behind the camera.
/// </summary>
public sealed class WorldAnchor : Behaviour
{
    public Transform? Target { get; set; }

    public Vector3 Offset { get; set; }

    /// <summary>Whether the point was in front of the camera at the last layout.</summary>
    public bool IsOnScreen { get; internal set; }

    public Vector3 WorldPoint => (Target is { } t && t.Exists() ? t.Position : Transform.Position) + Offset;
}
