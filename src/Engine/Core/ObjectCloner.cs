/*
 * Copies a GameObject with its components and children, then puts the copy under a parent or into
 * a scene. It works in two passes that share one map from originals to copies: CloneTree builds
 * the objects and fills the map, then CopyFields fills the components through CloneValue.
 * References into the copied tree thus lead to the copies, while references to engine objects
 * outside it stay as they were. Reflection results are cached per type in concurrent dictionaries.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

// [Serializable] and [NonSerialized] serve as the authoring markers of what a copy carries by value; no formatter is involved.
#pragma warning disable SYSLIB0050

namespace Engine;

/// <summary>
/// Deep copies of object trees for <see cref="EngineObject.Instantiate{T}(T, Transform?, Scene?)"/>, by the copy rule
/// written on <see cref="Behaviour"/>.
/// </summary>
internal static class ObjectCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();
    private static readonly ConcurrentDictionary<Type, bool> s_plain = new();

    public static T Instantiate<T>(T template, Transform? parent, Scene? scene) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed) throw new ArgumentException($"Cannot instantiate destroyed object '{template.Name}'.", nameof(template));
        var root = template switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => throw new ArgumentException($"Cannot instantiate a {template.GetType().Name}.", nameof(template)),
        };

        // Keyed by reference, so two distinct objects that compare equal still get separate
        // copies.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var copy = CloneTree(root, map, pairs);
        // This waits until the whole tree is in the map, because a field may refer to a component
        // that comes later in the walk. It also precedes placement, since AddRoot activates the
        // copy, which should already hold its field values.
        foreach (var (from, to) in pairs) CopyFields(from, to, map);

        if (parent is not null)
        {
            copy.Transform.SetParent(parent, false);
        }
        else
        {
            // The scene argument matters only without a parent. If it and the template's scene are
            // both null, the copy is returned detached.
            var target = scene ?? root.Scene;
            // CloneTree copied a pose relative to the template's parent. A copy that becomes a
            // root has no such parent, so it takes the template's world position and rotation
            // instead.
            if (root.Transform.Parent is not null)
                copy.Transform.SetPositionAndRotation(root.Transform.Position, root.Transform.Rotation);
            target?.AddRoot(copy);
        }

        // A component template yields its counterpart in the copy, though the whole GameObject was
        // copied.
        return template is GameObject ? (T)(object)copy : (T)map[template];
    }

    private static GameObject CloneTree(GameObject src, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var dst = new GameObject(src.Name) { Tag = src.Tag, Layer = src.Layer };
        if (!src.ActiveSelf) dst.SetActive(false);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        dst.Transform.CopyLocalPoseFrom(src.Transform);
        foreach (var c in src.Components)
        {
            // The new GameObject already has its Transform, which was mapped above, so a second
            // one must not be made.
            if (c is Transform || c.IsDestroyed) continue;
            var nc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            // Set before attaching, so a disabled behaviour is already disabled when it joins its
            // object.
            if (c is Behaviour sb && nc is Behaviour db) db.Enabled = sb.Enabled;
            dst.AttachComponent(nc);
            map[c] = nc;
            pairs.Add((c, nc));
        }
        foreach (var child in src.Transform.Children)
        {
            if (child.IsDestroyed) continue;
            var cc = CloneTree(child.GameObject, map, pairs);
            dst.Transform.AdoptRaw(cc.Transform);
        }
        return dst;
    }

    private static void CopyFields(object from, object to, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(from.GetType()))
        {
            var value = f.GetValue(from);
            // Skipping leaves whatever the target already holds: a component keeps what its
            // constructor made, whereas a struct built by CloneValue keeps null.
            if (IsRuntimeState(value)) continue;
            f.SetValue(to, CloneValue(value, map));
        }
    }

    /// <summary>Routines, and framework containers other than lists and arrays (dictionaries, sets, queues, locks…), hold
    /// a component's run-time state: the copy keeps the fresh one its constructor made rather than sharing the
    /// template's.</summary>
    private static bool IsRuntimeState(object? value)
    {
        if (value is Routine) return true;
        if (value is null or string or Array or EngineObject) return false;
        var t = value.GetType();
        if (t.IsValueType) return false;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return false;
        return t.Namespace?.StartsWith("System", StringComparison.Ordinal) == true;
    }

    private static FieldInfo[] FieldsOf(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Reflection does not return a base class's private fields from a derived type, so each
        // level is read separately. The walk ends at the engine's base classes, whose state
        // CloneTree sets up through their own members.
        for (var k = t; k is not null && k != typeof(Behaviour) && k != typeof(Component) && k != typeof(EngineObject) && k != typeof(object); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (IsRunTimeState(f)) continue;
                // This filters by declared type; a routine held in a field declared as object is
                // caught later by IsRuntimeState.
                if (typeof(Delegate).IsAssignableFrom(f.FieldType) || typeof(Routine).IsAssignableFrom(f.FieldType)) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });

    /// <summary>A field marked <see cref="NonSerializedAttribute"/>: run-time state, never copied nor authored.</summary>
    internal static bool IsRunTimeState(FieldInfo field) => (field.Attributes & FieldAttributes.NotSerialized) != 0;

    internal static object? CloneValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            // A reference to a copied child becomes that child's copy; one to an object elsewhere
            // in the scene is kept.
            case EngineObject eo: return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string: return value;
            case Delegate: return null;
        }
        var type = value.GetType();
        if (type.IsValueType)
        {
            if (IsPlain(type)) return value;
            // Fields are set on the box, which is then returned, so the changes are not lost in a
            // temporary copy. No constructor runs, so fields that CopyFields passes over stay at
            // their defaults.
            var boxed = RuntimeHelpers.GetUninitializedObject(type);
            CopyFields(value, boxed, map);
            return boxed;
        }
        // An object reached by two fields is copied once, and both fields of the copy share the
        // result.
        if (map.TryGetValue(value, out var seen)) return seen;
        if (type.IsArray)
        {
            var src = (Array)value;
            var elem = type.GetElementType()!;
            if (IsPlain(elem)) { var c = (Array)src.Clone(); map[value] = c; return c; }
            var dst = Array.CreateInstance(elem, src.Length);
            // Entered before the elements are cloned, so a cycle leading back to this array finds
            // the copy instead of recursing forever. Lists and serializable objects below do the
            // same.
            map[value] = dst;
            for (int i = 0; i < src.Length; i++) dst.SetValue(CloneValue(src.GetValue(i), map), i);
            return dst;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)value;
            var dst = (IList)Activator.CreateInstance(type, src.Count)!;
            map[value] = dst;
            foreach (var item in src) dst.Add(CloneValue(item, map));
            return dst;
        }
        // A class outside System is copied by value only if marked serializable; otherwise
        // template and copy share the instance.
        if ((type.Attributes & TypeAttributes.Serializable) != 0 && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true)
        {
            var dst = RuntimeHelpers.GetUninitializedObject(type);
            map[value] = dst;
            foreach (var f in AllFields(type))
            {
                // Run-time state of a record (an event list's listeners) starts afresh in the copy.
                if ((f.Attributes & FieldAttributes.NotSerialized) != 0) continue;
                var v = f.GetValue(value);
                // No constructor has run on this object, so run-time containers and delegates
                // become null here, not fresh instances as in a component.
                f.SetValue(dst, typeof(Delegate).IsAssignableFrom(f.FieldType) || IsRuntimeState(v) ? null : CloneValue(v, map));
            }
            return dst;
        }
        return value;   // a shared asset
    }

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_allFields = new();

    /// <summary>
    /// Unlike FieldsOf, this filters nothing; CloneValue decides field by field.
    /// </summary>
    private static FieldInfo[] AllFields(Type type) => s_allFields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var k = t; k is not null && k != typeof(object); k = k.BaseType)
            list.AddRange(k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return list.ToArray();
    });

    /// <summary>A type whose values can be copied as they are: no references that could need remapping.</summary>
    internal static bool IsPlain(Type type) => s_plain.GetOrAdd(type, static t =>
    {
        // Primitives must be answered before the field walk below, because a type such as int
        // contains a field of its own type and would recurse without end.
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)) return true;
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Matrix4x4)) return true;
        if (!t.IsValueType) return false;
        // One field that is not plain decides for the whole struct: an int with a Vector3 is
        // plain, while an int with a GameObject is not and goes through CopyFields for remapping.
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (!IsPlain(f.FieldType)) return false;
        return true;
    });
}
