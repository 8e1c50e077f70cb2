/*
 * Binds YAML to typed members by reflection in two passes, since a reference can name an object
 * that does not exist yet. Convert picks a branch by target type and recurses into lists and
 * records, leaving ObjectRef or RefList placeholders for scene references. Resolve later swaps
 * those placeholders for real objects through a lookup the caller supplies, so its result, not
 * Convert's, is what belongs in a reference member. The class keeps no state; the where argument
 * grows on the way down (path.key, path[2]) so that a ContentException can say which value failed.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using YamlDotNet.RepresentationModel;

namespace SugarLab.Platform.Content;

/// <summary>A reference to a scene object by name, resolved once every object of the scene exists.</summary>
public sealed record ObjectRef(string Name);

/// <summary>
/// Turns YAML nodes into field values: numbers, flags, strings, enumerations, vectors ([x, y] or [x, y, z]),
/// colours ("#RRGGBB"), lists, nested records, and references to scene objects (by name) for fields of type
/// GameObject, Transform or a component type.
/// </summary>
public static class ValueBinder
{
    /// <summary>Whether values of this type are scene-object references.</summary>
    public static bool IsReferenceType(Type t) =>
        t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);

    /// <summary>The settable member of a type with this name (exact first, then ignoring case).</summary>
    public static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MemberInfo? loose = null;
        // Walks from the derived type up, one level at a time, because reflection does not return
        // a base class's private members when asked about the derived type.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMembers(flags | BindingFlags.DeclaredOnly))
            {
                // Skips readonly and const fields, and auto-property backing fields, whose names
                // contain '<'; the property itself is matched instead.
                if (m is FieldInfo f && (f.IsInitOnly || f.IsLiteral || f.Name.Contains('<'))) continue;
                // A private setter is enough to qualify; indexers are left out because SetMember
                // passes no index.
                if (m is PropertyInfo p && (p.SetMethod == null || p.GetIndexParameters().Length > 0)) continue;
                if (m is not (FieldInfo or PropertyInfo)) continue;
                if (m.Name == name) return m;
                // Only remembered, not returned: an exact match further up the base chain still
                // wins. For "Speed", a base member Speed beats a derived speed. Among loose
                // matches the first found, from the most derived level, is kept.
                if (loose == null && string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase)) loose = m;
            }
        }
        return loose;
    }

    /// <summary>
    /// The cast relies on the member coming from FindMember, which returns only fields and
    /// properties.
    /// </summary>
    public static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    public static void SetMember(object target, MemberInfo m, object? value)
    {
        if (m is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)m).SetValue(target, value);
    }

    /// <summary>Converts a node to a value of the type. References come back as <see cref="ObjectRef"/> (or lists of them).</summary>
    public static object? Convert(YamlNode node, Type type, string where)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            // Only the scalar's text is compared, so a quoted "null" also gives null here.
            // Anything else is read as the underlying type.
            if (node is YamlScalarNode { Value: null or "" or "~" or "null" }) return null;
            type = underlying;
        }
        if (IsReferenceType(type))
        {
            var name = Scalar(node, where);
            return string.IsNullOrEmpty(name) || name == "~" ? null : new ObjectRef(name);
        }
        if (type == typeof(string))
        {
            var s = Scalar(node, where);
            // Only "~" means null for a string; an empty scalar stays an empty string and the word
            // null stays text.
            return s == "~" ? null : s;
        }
        // Invariant culture keeps files readable alike on every machine. Text such as "3.5", or
        // "3000000000", which overflows an int, fails the parse and throws.
        if (type == typeof(int)) return int.TryParse(Scalar(node, where), NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : throw Bad(node, "a whole number", where);
        if (type == typeof(long)) return long.TryParse(Scalar(node, where), NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) ? l : throw Bad(node, "a whole number", where);
        if (type == typeof(float)) return float.TryParse(Scalar(node, where), NumberStyles.Float, CultureInfo.InvariantCulture, out var fl) ? fl : throw Bad(node, "a number", where);
        if (type == typeof(double)) return double.TryParse(Scalar(node, where), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : throw Bad(node, "a number", where);
        if (type == typeof(bool)) return bool.TryParse(Scalar(node, where), out var b) ? b : throw Bad(node, "true or false", where);
        if (type.IsEnum)
        {
            var s = Scalar(node, where);
            // TryParse also accepts numbers and comma-separated names. Combined names pass only if
            // their combined value is itself defined, whereas an integer passes even when no
            // member has that value.
            if (Enum.TryParse(type, s, ignoreCase: true, out var e) && (Enum.IsDefined(type, e!) || int.TryParse(s, out _))) return e;
            throw Bad(node, $"one of {string.Join(", ", Enum.GetNames(type))}", where);
        }
        if (type == typeof(Vector2)) { var v = Floats(node, 2, 2, where); return new Vector2(v[0], v[1]); }
        if (type == typeof(Vector3)) { var v = Floats(node, 2, 3, where); return new Vector3(v[0], v[1], v.Length > 2 ? v[2] : 0f); }
        if (type == typeof(ColorF))
        {
            return ColorF.TryParse(Scalar(node, where), out var c) ? c : throw Bad(node, "a colour like \"#FF7EB6\"", where);
        }
        if (type.IsArray)
        {
            var elem = type.GetElementType()!;
            var items = Sequence(node, where).Select((n, k) => Convert(n, elem, $"{where}[{k}]")).ToList();
            // Real objects are not known yet, so the converted items wait in a RefList. An empty
            // list has nothing to resolve and is built at once below.
            if (items.Any(x => x is ObjectRef) || (IsReferenceType(elem) && items.Count > 0)) return new RefList(type, elem, items);
            var arr = Array.CreateInstance(elem, items.Count);
            for (var k = 0; k < items.Count; k++) arr.SetValue(items[k], k);
            return arr;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elem = type.GetGenericArguments()[0];
            var items = Sequence(node, where).Select((n, k) => Convert(n, elem, $"{where}[{k}]")).ToList();
            if (IsReferenceType(elem) && items.Count > 0) return new RefList(type, elem, items);
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var x in items) list.Add(x);
            return list;
        }
        // Structs are tested separately because GetConstructor finds no parameterless constructor
        // on a struct that declares none, though Activator can still create it.
        if (node is YamlMappingNode map && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null))
        {
            // Must stay typed as object: a struct is boxed here, and SetMember writes into that
            // box. Unboxing it first would send each write to a copy.
            var obj = Activator.CreateInstance(type)!;
            foreach (var (k, v) in map.Children)
            {
                var key = Scalar(k, where);
                var member = FindMember(type, key) ?? throw new ContentException($"{where}: {type.Name} has no field '{key}' (line {k.Start.Line})");
                var value = Convert(v, MemberType(member), $"{where}.{key}");
                // Resolve looks only at the value it is handed and never descends into a record,
                // so a placeholder stored here would stay unresolved.
                if (value is ObjectRef or RefList) throw new ContentException($"{where}.{key}: object references are not allowed inside a record (line {k.Start.Line})");
                SetMember(obj, member, value);
            }
            return obj;
        }
        throw new ContentException($"{where}: cannot read a {type.Name} from this value (line {node.Start.Line})");
    }

    /// <summary>A list whose items name scene objects; <see cref="Resolve"/> builds the real list.</summary>
    public sealed record RefList(Type ListType, Type ElementType, IReadOnlyList<object?> Items);

    /// <summary>Resolves references against the scene's objects. Throws with the missing name.</summary>
    public static object? Resolve(object? value, Type type, Func<string, GameObject?> find, string where)
    {
        // Plain values and null fall through unchanged, so any result of Convert can be passed in.
        // For a RefList the types it carries are used, not the type argument.
        switch (value)
        {
            case ObjectRef r:
                return ResolveOne(r.Name, type, find, where);
            case RefList list:
                // Null items keep their place, so indexes match the YAML list: [a, ~, b] gives
                // three entries with null in the middle.
                var resolved = list.Items.Select((x, k) => x is ObjectRef r2 ? ResolveOne(r2.Name, list.ElementType, find, $"{where}[{k}]") : x).ToList();
                if (list.ListType.IsArray)
                {
                    var arr = Array.CreateInstance(list.ElementType, resolved.Count);
                    for (var k = 0; k < resolved.Count; k++) arr.SetValue(resolved[k], k);
                    return arr;
                }
                var l = (IList)Activator.CreateInstance(list.ListType)!;
                foreach (var x in resolved) l.Add(x);
                return l;
            default:
                return value;
        }
    }

    private static object ResolveOne(string name, Type type, Func<string, GameObject?> find, string where)
    {
        var obj = find(name) ?? throw new ContentException($"{where}: no object named '{name}'");
        if (type == typeof(GameObject)) return obj;
        if (type == typeof(Transform)) return obj.Transform;
        // A component reference names its owning object, and the component is then looked up on it
        // by the member's type.
        return obj.GetComponent(type) ?? throw new ContentException($"{where}: object '{name}' has no {type.Name}");
    }

    public static string Scalar(YamlNode node, string where) =>
        node is YamlScalarNode s ? s.Value ?? "" : throw new ContentException($"{where}: expected a single value (line {node.Start.Line})");

    /// <summary>
    /// Not an iterator, so a node of the wrong kind throws at the call rather than when the result
    /// is enumerated.
    /// </summary>
    public static IEnumerable<YamlNode> Sequence(YamlNode node, string where) =>
        node is YamlSequenceNode s ? s.Children : throw new ContentException($"{where}: expected a list (line {node.Start.Line})");

    private static float[] Floats(YamlNode node, int min, int max, string where)
    {
        var items = Sequence(node, where).Select(n => Scalar(n, where)).ToArray();
        // The count is checked before any number is parsed. With limits 2 and 3, [1, 2] passes and
        // Convert fills z with 0, while [1] throws.
        if (items.Length < min || items.Length > max) throw Bad(node, $"{min} to {max} numbers", where);
        return items.Select(s => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : throw Bad(node, "numbers", where)).ToArray();
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw Bad(...) inside a
    /// conditional expression.
    /// </summary>
    private static ContentException Bad(YamlNode node, string expected, string where) =>
        new($"{where}: expected {expected} (line {node.Start.Line})");
}
