using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Content;

public sealed partial class ContentLoader
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_required = new();

    // The template each copy was made from, to say where an unset reference comes from.
    private readonly ConditionalWeakTable<GameObject, string> _copiedFrom = new();
    private readonly HashSet<string> _checkedWhole = new(StringComparer.Ordinal);

    private void NoteTemplate(GameObject copy, string template) => _copiedFrom.AddOrUpdate(copy, Normalise(template));

    /// <summary>A template that a reference names, to be instantiated whole by the game: its required references are
    /// checked (once) as a scene's are.</summary>
    private GameObject LoadWholeTemplate(string file)
    {
        var template = LoadTemplate(file);
        if (_checkedWhole.Add(Normalise(file))) CheckRequiredReferences([template], Normalise(file));
        return template;
    }

    /// <summary>
    /// Rejects a file whose tree leaves a required reference unset. A reference is required when its field is declared
    /// without <c>?</c> (an object or component the code uses without a check) and a file can set it; play would
    /// otherwise stop at its first use with a null reference, far from the file that forgot it. The check runs after
    /// the component's authoring defaults and the file's values, so a reference the code fills itself passes.
    /// </summary>
    /// <exception cref="ContentException">Names the file, the object and the first field left unset.</exception>
    private void CheckRequiredReferences(IEnumerable<GameObject> roots, string file)
    {
        foreach (var root in roots) CheckRequiredReferences(root, file);
    }

    private void CheckRequiredReferences(GameObject go, string file)
    {
        foreach (var c in go.Components)
            foreach (var field in RequiredReferences(c.GetType()))
                if (field.GetValue(c) is not EngineObject target || !target.Exists())
                    throw new ContentException(file, PathOf(go), field.Name,
                        $"{c.GetType().FullName} needs this reference ({field.FieldType.Name}) and it is not set{Origin(go)}");
        foreach (var child in go.Transform.Children) CheckRequiredReferences(child.GameObject, file);
    }

    private string Origin(GameObject go)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
            if (_copiedFrom.TryGetValue(t.GameObject, out var template))
                return $" (neither here nor in {template}, which {(t.GameObject == go ? "this object" : $"'{PathOf(t.GameObject)}'")} is a copy of)";
        return "";
    }

    /// <summary>The fields of <paramref name="type"/> a file can set that hold an object or a component declared
    /// non-nullable.</summary>
    internal static FieldInfo[] RequiredReferences(Type type) => s_required.GetOrAdd(type, static t =>
    {
        var nullability = new NullabilityInfoContext();
        var list = new List<FieldInfo>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var k = t; k is not null && k != typeof(Behaviour) && k != typeof(Component) && k != typeof(EngineObject) && k != typeof(object); k = k.BaseType)
        {
            foreach (var f in k.GetFields(flags))
            {
                if (f.IsInitOnly || f.IsLiteral || f.Name.Contains('<') || ObjectCloner.IsRunTimeState(f)) continue;
                if (!typeof(EngineObject).IsAssignableFrom(f.FieldType)) continue;
                // Code built without nullable annotations says nothing either way: only a declared non-null counts.
                if (nullability.Create(f).WriteState == NullabilityState.NotNull) list.Add(f);
            }
        }
        return list.ToArray();
    });
}
