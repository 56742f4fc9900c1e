/*
 * Turns an object tree into text by walking it depth first from the root: a line for the object's
 * own state, then its components and their fields, then its children. Field values go through one
 * recursive formatter, which prints simple values directly, names objects and components by their
 * place in the tree, and opens up other objects by reflection. Text equality stands for state
 * equality, so field order, number format and culture must not vary between two dumps. The class
 * keeps no state between calls; the root and the set of visited objects are passed down.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Engine;

namespace Game.Tests.LevelPlay;

/// <summary>
/// Every field of every component of an object tree, written out as text, so two trees can be compared whole: values
/// by value, references inside the tree by path, anything else (meshes, materials, records) field by field.
/// </summary>
public static class StateDump
{
    /// <summary>
    /// Bounds the recursion through nested values. Simple values at this depth still print; only a
    /// collection or an object that would need opening becomes "(deep)".
    /// </summary>
    private const int MaxDepth = 8;

    public static string Of(GameObject root)
    {
        var sb = new StringBuilder();
        Write(root, root, sb);
        return sb.ToString();
    }

    private static void Write(GameObject go, GameObject root, StringBuilder sb)
    {
        var t = go.Transform;
        sb.Append($"{PathOf(go, root)} tag={go.Tag} layer={go.Layer} active={go.ActiveSelf} pos={V(t.LocalPosition)} rot={V(t.LocalRotation)} scale={V(t.LocalScale)}\n");
        foreach (var c in go.Components)
        {
            // A transform's state is its pose, above; the rest is the engine's bookkeeping of changes.
            if (c is Transform) continue;
            sb.Append("  ").Append(c.GetType().FullName).Append('\n');
            // The set is new for each component but shared by its fields, so an object reached
            // from two fields is opened at the first and reads "(seen)" at the second. It compares
            // by reference, because two equal but separate objects must both be written out.
            var seen = new HashSet<object>(ReferenceEqualityComparer.Instance) { c };
            foreach (var f in FieldsOf(c.GetType()))
                sb.Append("    ").Append(f.DeclaringType!.Name).Append('.').Append(f.Name).Append(" = ")
                  .Append(Value(f.GetValue(c), root, seen, 0)).Append('\n');
        }
        foreach (var child in t.Children) Write(child.GameObject, root, sb);
    }

    /// <summary>
    /// Walks up the base types with DeclaredOnly, because reflection on a derived type leaves out
    /// the private fields of its bases. Names are sorted within a type since reflection promises no
    /// order.
    /// </summary>
    private static IEnumerable<FieldInfo> FieldsOf(Type type)
    {
        for (var k = type; k is not null && k != typeof(object); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                         .OrderBy(f => f.Name, StringComparer.Ordinal))
                yield return f;
    }

    private static string Value(object? v, GameObject root, HashSet<object> seen, int depth)
    {
        switch (v)
        {
            case null: return "null";
            case string s: return '"' + s + '"';
            case float f: return f.ToString("R", CultureInfo.InvariantCulture);
            case double d: return d.ToString("R", CultureInfo.InvariantCulture);
            case Vector2 or Vector3 or Vector4 or Quaternion or Matrix4x4: return V(v);
            // Enums must be caught before the IFormattable case and belong with the values whose
            // own text is enough.
            case Enum or bool or char: return v.ToString()!;
            case IFormattable n when v.GetType().IsPrimitive: return n.ToString(null, CultureInfo.InvariantCulture);
            case GameObject go: return "object " + Where(go, root);
            case Component c: return $"{c.GetType().Name} on " + (c.IsBound() ? Where(c.GameObject, root) : "nothing");
            // Only the number of subscribers is compared; their targets are not followed.
            case Delegate del: return $"{del.GetInvocationList().Length} subscriber(s)";
        }
        var type = v.GetType();
        // Value types skip the set: they arrive newly boxed, so a reference check would tell
        // nothing.
        if (!type.IsValueType && !seen.Add(v)) return "(seen)";
        if (depth >= MaxDepth) return "(deep)";
        // Collections print their items in enumeration order, so spare capacity in a list does not
        // show as a difference.
        if (v is IEnumerable items)
            return "[" + string.Join(", ", items.Cast<object?>().Select(i => Value(i, root, seen, depth + 1))) + "]";
        return type.Name + " { " + string.Join("; ", FieldsOf(type).Select(f => f.Name + "=" + Value(f.GetValue(v), root, seen, depth + 1))) + " }";
    }

    private static bool IsBound(this Component c) => c.Scene is not null || c.GameObject is not null;

    private static string Where(GameObject go, GameObject root)
    {
        // Climbs the parents until it meets the root; running out of parents means the object lies
        // outside the tree, where only its name is given.
        for (var t = go.Transform; t is not null; t = t.Parent)
            if (t == root.Transform) return "'" + PathOf(go, root) + "'";
        return $"outside '{go.Name}'";
    }

    private static string PathOf(GameObject go, GameObject root)
    {
        // Names are gathered from the object upwards and then reversed: Ball under Stage collects
        // Ball, Stage and gives "Stage/Ball". The root itself gives just its own name.
        var parts = new List<string>();
        for (var t = go.Transform; t is not null && t != root.Transform; t = t.Parent) parts.Add(t.Name);
        parts.Add(root.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    private static string V(object v) => v switch
    {
        Vector2 a => $"({R(a.X)} {R(a.Y)})",
        Vector3 a => $"({R(a.X)} {R(a.Y)} {R(a.Z)})",
        Vector4 a => $"({R(a.X)} {R(a.Y)} {R(a.Z)} {R(a.W)})",
        Quaternion q => $"({R(q.X)} {R(q.Y)} {R(q.Z)} {R(q.W)})",
        Matrix4x4 m => string.Join(' ', new[] { m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44 }.Select(R)),
        _ => v.ToString()!,
    };

    /// <summary>
    /// The round-trip format keeps floats that differ slightly from printing alike.
    /// </summary>
    private static string R(float f) => f.ToString("R", CultureInfo.InvariantCulture);
}
