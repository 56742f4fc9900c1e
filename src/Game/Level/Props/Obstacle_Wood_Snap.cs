using Engine;

/// <summary>A marker that stage templates put on the snapping part of a plank; it has no behaviour of its own.</summary>
public class Obstacle_Wood_Snap : Behaviour
{
}
