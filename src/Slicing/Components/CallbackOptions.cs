using System.Numerics;
using Engine;
using Engine.Physics;

/// <summary>The authored event lists a fracture or slice invokes; absent lists are skipped.</summary>
[Serializable]
public sealed class CallbackOptions
{
    /// <summary>Invoked when a fracture is triggered, before the pieces are made: the instigating collider (or none),
    /// the fractured object, the point.</summary>
    public EventList<Collider?, GameObject, Vector3>? onFracture;

    /// <summary>Invoked when the pieces are made.</summary>
    public EventList? onCompleted;

    /// <summary>Invokes <see cref="onFracture"/> with the instigator (none for a key or a call), the fractured object and the point.</summary>
    public void CallOnFracture(Collider? instigator, GameObject fracturedObject, Vector3 point)
        => onFracture?.Invoke(instigator, fracturedObject, point);
}
