using System.Collections.Concurrent;
using System.Reflection;

namespace Eradication.Engine;

/// <summary>How a field's type is read from a file.</summary>
internal static class ValueKinds
{
    /// <summary>The element type of a list-like type a file can fill (List, IList, IReadOnlyList, ...); null otherwise. Arrays excluded.</summary>
    public static Type? ListElement(Type t)
    {
        if (!t.IsGenericType) return null;
        var def = t.GetGenericTypeDefinition();
        if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(ICollection<>) || def == typeof(IEnumerable<>) ||
            def == typeof(IReadOnlyList<>) || def == typeof(IReadOnlyCollection<>))
            return t.GetGenericArguments()[0];
        return null;
    }

    /// <summary>The value type of a string-keyed dictionary type; null otherwise.</summary>
    public static Type? DictionaryValue(Type t)
    {
        if (!t.IsGenericType) return null;
        var def = t.GetGenericTypeDefinition();
        if (def != typeof(Dictionary<,>) && def != typeof(IDictionary<,>) && def != typeof(IReadOnlyDictionary<,>)) return null;
        var args = t.GetGenericArguments();
        return args[0] == typeof(string) ? args[1] : null;
    }

    /// <summary>A plain data type of ours (a class with a parameterless constructor, or a struct) read member by member.</summary>
    public static bool IsPlain(Type t)
    {
        if (t.FullName == null || !t.FullName.StartsWith(BehaviourCatalog.OurPrefix, StringComparison.Ordinal)) return false;
        if (t.IsAbstract || t.IsInterface || t.IsEnum || t.IsGenericTypeDefinition || t.IsPrimitive) return false;
        if (typeof(Behaviour).IsAssignableFrom(t) || typeof(SceneObject).IsAssignableFrom(t) || t == typeof(OperationBinding) || t == typeof(Rgba)) return false;
        if (typeof(Delegate).IsAssignableFrom(t)) return false;
        return t.IsValueType || t.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) != null;
    }

    static readonly ConcurrentDictionary<Type, MethodInfo?> namedLookups = new();

    /// <summary>
    /// A class of ours that files name by a string (a sound clip, say) offers <c>public static T? Named(string)</c>;
    /// the file writes the name and the loader asks that method.
    /// </summary>
    public static MethodInfo? NamedLookup(Type t) => namedLookups.GetOrAdd(t, static t =>
    {
        if (t.IsValueType || t.FullName == null || !t.FullName.StartsWith(BehaviourCatalog.OurPrefix, StringComparison.Ordinal)) return null;
        var m = t.GetMethod("Named", BindingFlags.Public | BindingFlags.Static, new[] { typeof(string) });
        return m != null && t.IsAssignableFrom(m.ReturnType) ? m : null;
    });

    /// <summary>A short readable name for messages ("List of Vector3").</summary>
    public static string Describe(Type t)
    {
        var n = Nullable.GetUnderlyingType(t);
        if (n != null) return Describe(n) + " or null";
        if (t.IsArray) return "list of " + Describe(t.GetElementType()!);
        var e = ListElement(t);
        if (e != null) return "list of " + Describe(e);
        var d = DictionaryValue(t);
        if (d != null) return "map of " + Describe(d);
        return Type.GetTypeCode(t) switch
        {
            TypeCode.Boolean => "true or false",
            TypeCode.String => "string",
            TypeCode.Single or TypeCode.Double or TypeCode.Decimal => "number",
            TypeCode.Int32 or TypeCode.Int64 or TypeCode.Int16 or TypeCode.Byte or TypeCode.SByte or TypeCode.UInt16 or TypeCode.UInt32 or TypeCode.UInt64 => "whole number",
            _ => t.Name,
        };
    }
}
