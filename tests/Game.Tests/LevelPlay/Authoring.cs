using System.Reflection;

namespace Game.Tests.LevelPlay;

/// <summary>Writes authored fields by name, as the content loader does, for fixtures built in code.</summary>
public static class Authoring
{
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
