using System.Reflection;
using Engine;

namespace Game.Tests.LevelPlay;

/// <summary>Writes authored fields by name and applies authoring defaults, as the content loader does, for fixtures
/// built in code.</summary>
public static class Authoring
{
    /// <summary>Runs the component's authoring defaults, as the content loader does before it writes a file's values.</summary>
    public static T SetAuthoringDefaults<T>(this T component) where T : Component
    {
        typeof(Component).GetMethod("SetAuthoringDefaults", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(component, null);
        return component;
    }

    public static T Set<T>(this T component, string field, object? value) where T : class
    {
        for (var t = component.GetType(); t is not null; t = t.BaseType)
        {
            var f = t.GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f is null) continue;
            f.SetValue(component, value);
            return component;
        }
        throw new MissingFieldException(component.GetType().Name, field);
    }

    public static TValue Get<TValue>(this object component, string field)
    {
        for (var t = component.GetType(); t is not null; t = t.BaseType)
        {
            var f = t.GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f is not null) return (TValue)f.GetValue(component)!;
        }
        throw new MissingFieldException(component.GetType().Name, field);
    }
}
