using System.Collections.Concurrent;
using System.Numerics;
using Engine;
using Engine.Rendering;

// Authored fields are written by the content loader, which the compiler cannot see.
#pragma warning disable CS0649, CS0414

namespace Core;

/// <summary>
/// Gives its object a mesh made in code from a simple solid and a flat colour, so stage files describe their look
/// with a shape, a size and a colour. Sphere and cylinder take their diameter from the size's x and a cylinder its
/// height from y.
/// </summary>
public class ShapeModel : Behaviour
{
    private static readonly ConcurrentDictionary<(ShapeKind, Vector3), Mesh> s_meshes = new();

    private ShapeKind m_shape;
    private Vector3 m_size = Vector3.One;
    private string m_color = "#FFFFFF";
    private bool m_unlit;

    public ShapeKind Shape => m_shape;

    protected override void Awake()
    {
        var filter = GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        filter.Mesh = s_meshes.GetOrAdd((m_shape, m_size), static key => Build(key.Item1, key.Item2));
        var renderer = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        if (!Color.TryParse(m_color, out var color))
        {
            Log.Error($"[ShapeModel] '{Name}': '{m_color}' is not a colour; drawn grey.");
            color = Color.Gray;
        }
        renderer.Material = new Material(color) { Name = Name, Unlit = m_unlit };
    }

    private static Mesh Build(ShapeKind shape, Vector3 size) => shape switch
    {
        ShapeKind.Sphere => MeshFactory.Sphere(size.X / 2f),
        ShapeKind.Cylinder => MeshFactory.Cylinder(size.X / 2f, size.Y),
        ShapeKind.Wedge => MeshFactory.Wedge(size),
        _ => MeshFactory.Box(size),
    };
}
