/*
 * Turns the JSON of component entries into .NET values and sets them on the components by
 * reflection. Read calls Write for each pending entry only after the whole tree is built and the
 * authoring defaults have run, so a path may name an object that stands later in the file. Write
 * looks up the member, and ConvertValue picks a reader from the member's declared type, calling
 * itself for array and list elements, nullable types, record fields and event arguments.
 * References and event targets are resolved against the owner and file root held in the
 * ContentContext. A value that does not fit is reported through that context's Error, and Read
 * then destroys the trees it was building.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Engine.Content;

public sealed partial class ContentLoader
{
    /// <summary>
    /// Shared by all loaders. The key holds the name as the file spells it, so two spellings of one
    /// member take two entries, and a failed lookup is remembered as null.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MemberInfo?> s_members = new();

    /// <summary>
    /// Values are set one by one in the order of the file, so a property setter sees the members
    /// written before it, and a name given twice keeps its last value. An error midway leaves the
    /// component partly written, which is acceptable because Read discards the whole tree.
    /// </summary>
    private void Write(PendingWrite w, string file)
    {
        foreach (var p in w.Entry.EnumerateObject())
        {
            // Apply has already used this member to choose the component; without the skip it
            // would be looked up as a field.
            if (p.Name == "type") continue;
            var ctx = new ContentContext(this, file, w.Owner, w.FileRoot, p.Name);
            // The lookup starts from the component's actual class, so fields of derived classes
            // are found.
            var member = FindMember(w.Component.GetType(), p.Name)
                ?? throw ctx.Error($"{w.Component.GetType().FullName} has no field or property of that name");
            // FindMember does return run-time state fields. They are refused here so that the
            // message gives the reason instead of claiming there is no such field.
            if (member is FieldInfo marked && ObjectCloner.IsRunTimeState(marked))
                throw ctx.Error("is run-time state ([NonSerialized]): play sets it, a file cannot");
            var type = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
            object? value;
            // JSON getters and conversions throw general exceptions for a wrong kind or range.
            // These become content errors that name the file and field, while a ContentException
            // from a nested reader passes unchanged.
            try { value = ConvertValue(p.Value, type, ctx); }
            catch (ContentException) { throw; }
            catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException or ArgumentException)
            {
                throw ctx.Error(e.Message);
            }
            // Reflection wraps what a property setter throws in a TargetInvocationException; the
            // inner message is the one that tells the file's writer what is wrong.
            try
            {
                if (member is FieldInfo f) f.SetValue(w.Component, value);
                else ((PropertyInfo)member).SetValue(w.Component, value);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                throw ctx.Error(e.InnerException.Message);
            }
        }
    }

    /// <summary>The field or settable property a file names, regardless of case; the engine's own bookkeeping in the
    /// base classes is not reachable.</summary>
    internal static MemberInfo? FindMember(Type type, string name) => s_members.GetOrAdd((type, name), static key =>
    {
        var (type, name) = key;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // The first match that differs only in case, hence the one in the most derived class. It
        // is used only if no class in the chain has an exact match: for "speed", a base class's
        // speed wins over a derived class's Speed.
        MemberInfo? loose = null;
        // Each class is asked for its own members in turn, because reflection on a derived type
        // does not return the private fields of its bases.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            bool engineBase = t == typeof(Behaviour) || t == typeof(Component) || t == typeof(EngineObject);
            foreach (var m in t.GetMembers(flags))
            {
                // Readonly fields, constants and indexers cannot be set from a file. A name
                // containing '<' belongs to a backing field, which is reached through its property
                // if that has a setter. In the engine's base classes only public fields and public
                // setters count.
                bool usable = m switch
                {
                    FieldInfo f => !f.IsInitOnly && !f.IsLiteral && !f.Name.Contains('<') && (!engineBase || f.IsPublic),
                    PropertyInfo pr => pr.GetSetMethod(true) is { } set && pr.GetIndexParameters().Length == 0
                                       && (!engineBase || set.IsPublic),
                    _ => false,
                };
                if (!usable) continue;
                if (m.Name == name) return m;
                if (loose is null && string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase)) loose = m;
            }
        }
        return loose;
    });

    /// <summary>Converts the JSON of a value to <paramref name="type"/> with the loader's rules.</summary>
    internal object? ConvertValue(JsonElement v, Type type, ContentContext ctx)
    {
        // Registered converters come first, so they can take over any type and also receive a JSON
        // null themselves.
        if (s_converters.TryGetValue(type, out var conv)) return conv(v, ctx);
        var underlying = Nullable.GetUnderlyingType(type);
        // A nullable type accepts null and otherwise follows the rules of its underlying type,
        // including a converter registered for that type.
        if (underlying is not null)
            return v.ValueKind == JsonValueKind.Null ? null : ConvertValue(v, underlying, ctx);

        if (v.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType) throw ctx.Error($"null is not a {type.Name}");
            return null;
        }

        if (type == typeof(string))
            return v.ValueKind == JsonValueKind.String ? v.GetString() : throw ctx.Error("must be text");
        // This must stand before the number test, since bool is a primitive type too.
        if (type == typeof(bool))
            return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw ctx.Error("must be true or false");
        if (type.IsEnum) return ReadEnum(v, type, ctx);
        if (type.IsPrimitive || type == typeof(decimal)) return ReadNumber(v, type, ctx);

        if (type == typeof(Vector2)) { var f = Floats(v, 2, ctx); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = Floats(v, 3, ctx); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { var f = Floats(v, 4, ctx); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Quaternion))
        {
            // Four numbers are x, y, z, w and are normalised, so rounded values still give a unit
            // rotation; any other value must be three Euler angles in degrees.
            if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 4)
            { var q = Floats(v, 4, ctx); return Quaternion.Normalize(new Quaternion(q[0], q[1], q[2], q[3])); }
            var e = Floats(v, 3, ctx);
            return MathEx.FromEulerDegrees(new Vector3(e[0], e[1], e[2]));
        }

        if (typeof(EngineObject).IsAssignableFrom(type)) return ReadReference(v, type, ctx);
        if (type == typeof(EventList)) return ReadEventList(v, new EventList(), [], ctx);
        if (type.IsGenericType && (type.GetGenericTypeDefinition() == typeof(EventList<>)
                                   || type.GetGenericTypeDefinition() == typeof(EventList<,,>)))
        {
            // The generic arguments are the types of the values the list passes when raised;
            // ReadEventList checks methods against them.
            var list = Activator.CreateInstance(type)!;
            return ReadEventList(v, list, type.GetGenericArguments(), ctx);
        }

        if (type.IsArray)
        {
            var elem = type.GetElementType()!;
            if (ChildReferences(v, elem, ctx) is { } every)
            {
                var all = Array.CreateInstance(elem, every.Count);
                for (int k = 0; k < every.Count; k++) all.SetValue(every[k], k);
                return all;
            }
            if (v.ValueKind != JsonValueKind.Array) throw ctx.Error($"must be an array of {type.GetElementType()!.Name}");
            var arr = Array.CreateInstance(elem, v.GetArrayLength());
            int i = 0;
            foreach (var e in v.EnumerateArray()) arr.SetValue(ConvertValue(e, elem, ctx), i++);
            return arr;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elem = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            if (ChildReferences(v, elem, ctx) is { } every)
            {
                foreach (var one in every) list.Add(one);
                return list;
            }
            if (v.ValueKind != JsonValueKind.Array) throw ctx.Error($"must be an array of {type.GetGenericArguments()[0].Name}");
            foreach (var e in v.EnumerateArray()) list.Add(ConvertValue(e, elem, ctx));
            return list;
        }

        // Last resort: a JSON object fills a concrete class or struct member by member. Types in
        // System namespaces are excluded, so a Dictionary, for example, ends in the error below.
        if (v.ValueKind == JsonValueKind.Object && !type.IsAbstract && !type.IsInterface
            && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true)
            return ReadRecord(v, type, ctx);

        throw ctx.Error($"cannot read a {type.Name} from {v.ValueKind}");
    }

    private object ReadRecord(JsonElement v, Type type, ContentContext ctx)
    {
        // Without a parameterless constructor the instance starts with all fields zero or null,
        // and no field initialisers run. A struct stays boxed in obj, so every SetValue below
        // writes to the same box; unboxing it into a local would lose the writes.
        var obj = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is { } ctor
            ? ctor.Invoke(null)
            : RuntimeHelpers.GetUninitializedObject(type);
        foreach (var p in v.EnumerateObject())
        {
            // The context still names the component's field, so the messages here add the record's
            // type and member.
            var member = FindMember(type, p.Name) ?? throw ctx.Error($"{type.Name} has no field '{p.Name}'");
            if (member is FieldInfo marked && ObjectCloner.IsRunTimeState(marked))
                throw ctx.Error($"{type.Name}.{member.Name} is run-time state ([NonSerialized]): play sets it, a file cannot");
            var t = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
            var value = ConvertValue(p.Value, t, ctx);
            if (member is FieldInfo f) f.SetValue(obj, value);
            else ((PropertyInfo)member).SetValue(obj, value);
        }
        return obj;
    }

    private static object ReadEnum(JsonElement v, Type type, ContentContext ctx)
    {
        // A whole number becomes the value directly, named or not, so combined flags can be given
        // as a number. A fraction falls through to the error below.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n)) return Enum.ToObject(type, n);
        // Names may come as "A|B", "A, B" or ["A", "B"]. An empty text or array yields no parts
        // and so the value 0.
        var parts = v.ValueKind switch
        {
            JsonValueKind.String => v.GetString()!.Split('|', ',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries),
            JsonValueKind.Array => v.EnumerateArray().Select(e => e.GetString() ?? "").ToArray(),
            _ => throw ctx.Error($"must be one of {string.Join(", ", Enum.GetNames(type))}"),
        };
        long bits = 0;
        foreach (var part in parts)
        {
            // TryParse also accepts digits as text; IsDefined then refuses those that match no
            // declared value.
            if (!Enum.TryParse(type, part, ignoreCase: true, out var one) || !Enum.IsDefined(type, one!))
                throw ctx.Error($"'{part}' is not one of {string.Join(", ", Enum.GetNames(type))}");
            // Names combine as flags: values 1 and 4 give 5.
            bits |= Convert.ToInt64(one, CultureInfo.InvariantCulture);
        }
        return Enum.ToObject(type, bits);
    }

    private static object ReadNumber(JsonElement v, Type type, ContentContext ctx)
    {
        if (v.ValueKind != JsonValueKind.Number) throw ctx.Error($"must be a number ({type.Name})");
        if (type == typeof(float)) return FiniteSingle(v) ?? throw ctx.Error(OutOfRange);
        if (type == typeof(double)) return v.GetDouble() is var d && double.IsFinite(d) ? d : throw ctx.Error("a number beyond the double range");
        if (type == typeof(decimal)) return v.GetDecimal();
        // Integers are read as long first and then narrowed: 3.5 fails here, while 300 for a byte
        // passes and fails in ChangeType as out of range.
        if (!v.TryGetInt64(out var n)) throw ctx.Error($"must be a whole number ({type.Name})");
        try { return Convert.ChangeType(n, type, CultureInfo.InvariantCulture); }
        catch (OverflowException) { throw ctx.Error($"{n} is out of range for {type.Name}"); }
    }

    /// <summary>
    /// The count must match exactly, so callers can index the result without checking its length.
    /// </summary>
    private static float[] Floats(JsonElement v, int n, ContentContext ctx)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != n) throw ctx.Error($"must be an array of {n} numbers");
        var r = new float[n];
        int i = 0;
        foreach (var e in v.EnumerateArray())
            r[i++] = e.ValueKind == JsonValueKind.Number
                ? FiniteSingle(e) ?? throw ctx.Error(OutOfRange)
                : throw ctx.Error($"must be an array of {n} numbers");
        return r;
    }

    // ---- references -------------------------------------------------------------------------------------------

    private object? ReadReference(JsonElement v, Type type, ContentContext ctx)
    {
        GameObject target;
        Type? componentType = null;
        if (v.ValueKind == JsonValueKind.String)
        {
            var text = v.GetString()!;
            // The type name follows the last colon: "Course/Slider:Core.Level" gives the path
            // "Course/Slider" and the type Core.Level. With nothing before the colon, the path is
            // empty and means the owner itself.
            var colon = text.LastIndexOf(':');
            var path = colon >= 0 ? text[..colon] : text;
            if (colon >= 0)
            {
                var typeName = text[(colon + 1)..];
                componentType = ContentTypes.Find(typeName, typeof(Component)) ?? throw ctx.Error($"unknown component type '{typeName}'");
            }
            target = FindByPath(path, ctx) ?? throw ctx.Error($"no object at '{path}' (relative to '{PathOf(ctx.Owner)}')");
        }
        else if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("template", out var tpl) && tpl.ValueKind == JsonValueKind.String)
        {
            // Unknown members are refused, so a misspelt "component" is reported instead of
            // ignored.
            foreach (var p in v.EnumerateObject())
                if (p.Name is not ("template" or "component" or "path")) throw ctx.Error($"a template reference has no member '{p.Name}'");
            // The result is the cached template itself, not a copy. An error in another file is
            // reported again at this field, so the message shows which reference led there; one
            // that already names this file passes unchanged.
            try { target = LoadWholeTemplate(tpl.GetString()!); }
            catch (ContentException e) when (e.File != ctx.File) { throw ctx.Error(e.Message); }
            if (v.TryGetProperty("path", out var inner))
                target = target.Transform.Find(inner.GetString() ?? "")?.GameObject ?? throw ctx.Error($"the template has no '{inner.GetString()}'");
            if (v.TryGetProperty("component", out var comp))
                componentType = ContentTypes.Find(comp.GetString() ?? "", typeof(Component)) ?? throw ctx.Error($"unknown component type '{comp.GetString()}'");
        }
        else throw ctx.Error($"a reference to a {type.Name} is a path or {{ \"template\": … }}");
        return Referenced(target, componentType, type, ctx);
    }

    /// <summary>For an array of references written as one path ending in <c>/*</c> (<c>"../Stages/*:Core.Level"</c>):
    /// every child of the object there, in order; null for any other value.</summary>
    private List<object?>? ChildReferences(JsonElement v, Type elem, ContentContext ctx)
    {
        if (v.ValueKind != JsonValueKind.String || !typeof(EngineObject).IsAssignableFrom(elem)) return null;
        var text = v.GetString()!;
        var colon = text.LastIndexOf(':');
        var path = colon >= 0 ? text[..colon] : text;
        if (path != "*" && !path.EndsWith("/*", StringComparison.Ordinal))
            throw ctx.Error($"an array of references is an array of paths, or one path ending in \"/*\" for every child of an object");
        Type? componentType = null;
        if (colon >= 0)
        {
            var typeName = text[(colon + 1)..];
            componentType = ContentTypes.Find(typeName, typeof(Component)) ?? throw ctx.Error($"unknown component type '{typeName}'");
        }
        var parentPath = path.Length == 1 ? "." : path[..^2];
        if (parentPath.Length == 0) parentPath = "/";
        var parent = FindByPath(parentPath, ctx) ?? throw ctx.Error($"no object at '{parentPath}' (relative to '{PathOf(ctx.Owner)}')");
        // A child without the wanted component rejects the file instead of being skipped; a parent
        // without children gives an empty list.
        return parent.Transform.Children.Select(child => Referenced(child.GameObject, componentType, elem, ctx)).ToList();
    }

    /// <summary>
    /// Picks what a field of the given type receives from the object found. A component type named
    /// in the file takes precedence over the field's own type in the search, and the result must
    /// still fit the field.
    /// </summary>
    private static object? Referenced(GameObject target, Type? componentType, Type type, ContentContext ctx)
    {
        if (type == typeof(GameObject) && componentType is null) return target;
        if (type == typeof(Transform) && componentType is null) return target.Transform;
        var want = componentType ?? type;
        var c = (want == typeof(Transform) ? target.Transform : target.GetComponent(want))
            ?? throw ctx.Error($"'{PathOf(target)}' has no {want.Name}");
        // A GameObject field with a named component type gets the object, but only once that
        // component is known to be there.
        if (type == typeof(GameObject)) return c.GameObject;
        if (!type.IsInstanceOfType(c)) throw ctx.Error($"{want.Name} on '{PathOf(target)}' is not a {type.Name}");
        return c;
    }

    /// <summary>
    /// Returns null when nothing is found, which callers turn into an error. A leading slash starts
    /// from the file root, which in a scene file with several objects is the top object that the
    /// owner stands under, so such a path does not reach the other top objects.
    /// </summary>
    private static GameObject? FindByPath(string path, ContentContext ctx)
    {
        if (path is "" or ".") return ctx.Owner;
        if (path.StartsWith('/'))
        {
            var rest = path.TrimStart('/');
            return rest.Length == 0 ? ctx.FileRoot : ctx.FileRoot.Transform.Find(rest)?.GameObject;
        }
        return ctx.Owner.Transform.Find(path)?.GameObject;
    }

    /// <summary>
    /// Fills the given list and returns it; passed holds the types of the values the list hands
    /// over when raised, and is empty for a plain EventList.
    /// </summary>
    private object ReadEventList(JsonElement v, object list, Type[] passed, ContentContext ctx)
    {
        if (v.ValueKind != JsonValueKind.Array) throw ctx.Error("an event list is an array of { \"target\", \"call\", \"args\" }");
        // The generic lists are reached by reflection, so their field must keep the name Calls and
        // stay public.
        var calls = list is EventList el ? el.Calls : (List<EventCall>)list.GetType().GetField("Calls")!.GetValue(list)!;
        foreach (var entry in v.EnumerateArray())
        {
            if (entry.ValueKind != JsonValueKind.Object || !entry.TryGetProperty("call", out var callEl) || callEl.ValueKind != JsonValueKind.String)
                throw ctx.Error("each event needs a \"call\" such as \"Core.DiamondAxe.Swing\"");
            foreach (var p in entry.EnumerateObject())
                if (p.Name is not ("target" or "call" or "args")) throw ctx.Error($"an event has no member '{p.Name}'");
            // An event without a target calls a method on the owner itself.
            var targetPath = entry.TryGetProperty("target", out var t) ? t.GetString() ?? "." : ".";
            var targetGo = FindByPath(targetPath, ctx) ?? throw ctx.Error($"event target '{targetPath}' does not exist");
            var call = callEl.GetString()!;
            // The last dot separates the method: "Core.DiamondAxe.Swing" gives Core.DiamondAxe and
            // Swing. A call with no dot, or only a leading one, has no type and is refused.
            var dot = call.LastIndexOf('.');
            if (dot <= 0) throw ctx.Error($"'{call}' must be Type.Method");
            var typeName = call[..dot];
            var method = call[(dot + 1)..];
            EngineObject target;
            Type targetType;
            // GameObject is not looked up as a component type, so its name is matched here and the
            // object itself becomes the target.
            if (typeName is "GameObject" or "Engine.GameObject") { target = targetGo; targetType = typeof(GameObject); }
            else
            {
                targetType = ContentTypes.Find(typeName, typeof(Component)) ?? throw ctx.Error($"unknown component type '{typeName}'");
                target = (targetType == typeof(Transform) ? targetGo.Transform : targetGo.GetComponent(targetType))
                    ?? throw ctx.Error($"'{PathOf(targetGo)}' has no {targetType.Name} for the event '{call}'");
            }
            // If "args" is absent, the default element has the kind Undefined and the count is 0.
            var args = entry.TryGetProperty("args", out var a) ? a : default;
            int argCount = args.ValueKind == JsonValueKind.Array ? args.GetArrayLength() : 0;
            var m = EventCall.Resolve(targetType, method, argCount, passed.Length)
                ?? throw ctx.Error($"{targetType.Name} has no method {method} taking {argCount} argument(s)");
            var pars = m.GetParameters();
            var values = new object?[argCount];
            if (argCount > 0)
            {
                int i = 0;
                // Arguments follow the same rules as fields, converted to each parameter's type,
                // so an argument can also be a reference path.
                foreach (var arg in args.EnumerateArray()) { values[i] = ConvertValue(arg, pars[i].ParameterType, ctx); i++; }
            }
            else if (passed.Length > 0 && pars.Length == passed.Length)
            {
                // With no arguments in the file, a method with as many parameters as the list
                // passes must be able to take those types. Checking now rejects the file at load:
                // a list that passes a string suits an object parameter but not an int.
                for (int k = 0; k < pars.Length; k++)
                    if (!pars[k].ParameterType.IsAssignableFrom(passed[k]))
                        throw ctx.Error($"{targetType.Name}.{method} cannot take the list's {passed[k].Name} argument");
            }
            calls.Add(new EventCall(target, method, values));
        }
        return list;
    }
}
