using Engine;

namespace Slicing.Tests.Components;

/// <summary>A target for authored event lists: counts its calls and keeps the arguments of the last one.</summary>
public sealed class Counter : Behaviour
{
    public int Calls;
    public object?[] Last = [];

    public void Count() { Calls++; Last = []; }

    public void Fractured(Engine.Physics.Collider? instigator, GameObject fractured, System.Numerics.Vector3 point)
    {
        Calls++;
        Last = [instigator, fractured, point];
    }
}
