using System.Collections.Concurrent;
using System.ComponentModel;
using System.Reflection;

namespace Eradication.Engine;

/// <summary>
/// A value a scene file can set: a public instance field, or a public property with a public getter and a setter.
/// A get-only member holding a list, dictionary or plain object is filled in place.
/// </summary>
public sealed class DataMember
{
    readonly FieldInfo? field;
    readonly PropertyInfo? property;

    DataMember(FieldInfo? f, PropertyInfo? p)
    {
        field = f;
        property = p;
        MemberInfo m = (MemberInfo?)f ?? p!;
        Name = m.Name;
        Type = f?.FieldType ?? p!.PropertyType;
        DeclaringType = m.DeclaringType!;
        CanSet = f != null ? !f.IsInitOnly : p!.SetMethod is { IsPublic: true };
    }

    public string Name { get; }
    public Type Type { get; }
    public Type DeclaringType { get; }

    /// <summary>The one-line description from <see cref="DescriptionAttribute"/>, if any (read when asked: a scene
    /// load never needs it, and reading attributes is a good part of a first load).</summary>
    public string? Description => ((MemberInfo?)this.field ?? property!).GetCustomAttribute<DescriptionAttribute>()?.Description;

    /// <summary>False for a get-only member that is filled in place.</summary>
    public bool CanSet { get; }

    public object? GetValue(object target) => field != null ? field.GetValue(target) : property!.GetValue(target);

    public void SetValue(object target, object? value)
    {
        if (field != null) field.SetValue(target, value);
        else property!.SetValue(target, value);
    }

    static readonly ConcurrentDictionary<Type, IReadOnlyDictionary<string, DataMember>> cache = new();

    /// <summary>
    /// The data members of a behaviour or plain type by name (case-sensitive). For behaviours, the members declared
    /// between <see cref="Behaviour"/> and the type, plus <see cref="Behaviour.Enabled"/>; the most derived wins.
    /// </summary>
    public static IReadOnlyDictionary<string, DataMember> Of(Type type) => cache.GetOrAdd(type, Build);

    static IReadOnlyDictionary<string, DataMember> Build(Type type)
    {
        var map = new Dictionary<string, DataMember>(StringComparer.Ordinal);
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            if (t == typeof(Behaviour))
            {
                var enabled = t.GetProperty(nameof(Behaviour.Enabled))!;
                map.TryAdd(enabled.Name, new DataMember(null, enabled));
                break;
            }
            const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            foreach (var f in t.GetFields(flags))
            {
                if (f.IsInitOnly && !FillsInPlace(f.FieldType)) continue;
                map.TryAdd(f.Name, new DataMember(f, null));
            }
            foreach (var p in t.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length > 0 || p.GetMethod is not { IsPublic: true }) continue;
                bool settable = p.SetMethod is { IsPublic: true };
                if (!settable && !FillsInPlace(p.PropertyType)) continue;
                map.TryAdd(p.Name, new DataMember(null, p));
            }
        }
        return map;
    }

    /// <summary>Types a get-only member can still be read into: lists, dictionaries and plain classes of ours.</summary>
    internal static bool FillsInPlace(Type t) =>
        !t.IsValueType && t != typeof(string) && !typeof(SceneObject).IsAssignableFrom(t) && !typeof(Behaviour).IsAssignableFrom(t) && !t.IsArray &&
        (ValueKinds.ListElement(t) != null || ValueKinds.DictionaryValue(t) != null || ValueKinds.IsPlain(t));
}
