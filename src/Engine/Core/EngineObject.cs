using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>
/// The base of everything that lives in a scene: game objects and their components.
/// </summary>
/// <remarks>
/// There is no overloaded <c>==</c>: a destroyed object is still a live .NET reference, so liveness is asked
/// explicitly with <see cref="EngineObjectExtensions.Exists"/>.
/// </remarks>
public abstract class EngineObject
{
    /// <summary>True from the end of the frame in which <see cref="Destroy"/> was called.</summary>
    internal bool IsDestroyed { get; set; }

    /// <summary>True between <see cref="Destroy"/> and the end of that frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>The object's name; components report their object's name.</summary>
    public abstract string Name { get; set; }

    /// <summary>
    /// Marks the object (and, for a game object, its whole subtree) for destruction at the end of the current frame.
    /// Destroying an object twice, or one outside any scene, is harmless.
    /// </summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroyPending) return;
        switch (obj)
        {
            case GameObject go:
                if (go.Scene is { } scene) scene.QueueDestroy(go);
                else go.DestroyDetached();
                break;
            case Transform t:
                throw new InvalidOperationException("A transform cannot be destroyed on its own: destroy its game object.");
            case Component c:
                if (c.GameObject.Scene is { } s) s.QueueDestroy(c);
                else c.GameObject.RemoveComponentNow(c);
                break;
        }
    }

    /// <summary>
    /// Deep-copies <paramref name="template"/>'s object tree under <paramref name="parent"/> and returns the copy of
    /// the same kind (the copied game object, or the copied component on the copied tree). References inside the
    /// copied tree point at the copies; references to anything outside it are kept.
    /// </summary>
    /// <param name="template">A game object or component; it may live in a scene or be a detached template.</param>
    /// <param name="parent">The parent of the copy. When null, the copy becomes a root of <paramref name="scene"/>,
    /// or of the template's scene when that is null too; a detached template with neither stays detached.</param>
    /// <param name="scene">The scene for a root copy.</param>
    public static T Instantiate<T>(T template, Transform? parent, Scene? scene = null) where T : EngineObject
        => ObjectCloner.Instantiate(template, parent, scene);

    /// <inheritdoc cref="Instantiate{T}(T, Transform?, Scene?)"/>
    public static T Instantiate<T>(T template, Transform? parent, System.Numerics.Vector3 position,
        System.Numerics.Quaternion rotation) where T : EngineObject
    {
        var copy = ObjectCloner.Instantiate(template, parent, null);
        var t = copy is GameObject g ? g.Transform : ((Component)(object)copy).Transform;
        t.SetPositionAndRotation(position, rotation);
        return copy;
    }

    /// <inheritdoc/>
    public override string ToString() => $"{Name} ({GetType().Name})";
}

/// <summary>The liveness check of engine objects.</summary>
public static class EngineObjectExtensions
{
    /// <summary>True for a non-null object that has not been destroyed.</summary>
    public static bool Exists([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
