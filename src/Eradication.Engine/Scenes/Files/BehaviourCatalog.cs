using System.Reflection;

namespace Eradication.Engine;

/// <summary>
/// The behaviour types a scene file may name: non-abstract types deriving from <see cref="Behaviour"/> in our own
/// assemblies (assembly and type names starting "Eradication."). A file names a type by its short name, or by its
/// full name when two types share a short name.
/// </summary>
public sealed class BehaviourCatalog
{
    public const string OurPrefix = "Eradication.";

    readonly Dictionary<string, Type> byFullName = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<Type>> byShortName = new(StringComparer.Ordinal);
    readonly HashSet<string> otherOurTypes = new(StringComparer.Ordinal);

    /// <summary>The engine's own assembly is always searched; pass the kits, the game and (in tests) the test assembly.</summary>
    public BehaviourCatalog(IEnumerable<Assembly> assemblies)
    {
        var all = new List<Assembly> { typeof(Behaviour).Assembly };
        foreach (var a in assemblies)
        {
            if (!IsOurs(a))
                throw new ArgumentException($"assembly '{ErrorText.Quote(a.GetName().Name)}' is not one of ours; only {OurPrefix}* assemblies may supply behaviours", nameof(assemblies));
            if (!all.Contains(a)) all.Add(a);
        }
        Assemblies = all;
        foreach (var a in all)
        {
            foreach (var t in TypesOf(a))
            {
                if (t.FullName == null || !t.FullName.StartsWith(OurPrefix, StringComparison.Ordinal)) continue;
                if (t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Behaviour).IsAssignableFrom(t) || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null)
                {
                    otherOurTypes.Add(t.FullName);
                    otherOurTypes.Add(t.Name);
                    continue;
                }
                byFullName[t.FullName] = t;
                if (!byShortName.TryGetValue(t.Name, out var list)) byShortName[t.Name] = list = new List<Type>();
                list.Add(t);
            }
        }
    }

    /// <summary>The engine, kits and game assemblies that are loaded or can be loaded by name.</summary>
    public static BehaviourCatalog ForGame(params Assembly[] extra)
    {
        var list = new List<Assembly>();
        foreach (var name in new[] { "Eradication.Kits", "Eradication.Game" })
        {
            try { list.Add(Assembly.Load(name)); }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
        }
        list.AddRange(extra);
        return new BehaviourCatalog(list);
    }

    public IReadOnlyList<Assembly> Assemblies { get; }
    public IEnumerable<Type> Types => byFullName.Values;

    public static bool IsOurs(Assembly a) => a.GetName().Name?.StartsWith(OurPrefix, StringComparison.Ordinal) == true;

    /// <summary>Finds a type by short or full name; on failure <paramref name="error"/> says why.</summary>
    public bool TryResolve(string name, out Type type, out string error)
    {
        type = null!;
        error = "";
        if (byFullName.TryGetValue(name, out var t)) { type = t; return true; }
        if (byShortName.TryGetValue(name, out var list))
        {
            if (list.Count == 1) { type = list[0]; return true; }
            error = $"behaviour type '{ErrorText.Quote(name)}' is ambiguous; name one of {string.Join(", ", list.Select(x => "'" + x.FullName + "'"))}";
            return false;
        }
        if (otherOurTypes.Contains(name))
            error = $"'{ErrorText.Quote(name)}' is not a behaviour type that can be placed on an object (it must derive from Behaviour, not be abstract and have a parameterless constructor)";
        else if (!name.StartsWith(OurPrefix, StringComparison.Ordinal) && name.Contains('.'))
            error = $"'{ErrorText.Quote(name)}' is not one of our behaviour types; only types of the {OurPrefix}* assemblies that derive from Behaviour can be named";
        else
            error = $"unknown behaviour type '{ErrorText.Quote(name)}'{Suggest.Hint(name, byShortName.Keys)}";
        return false;
    }

    static IEnumerable<Type> TypesOf(Assembly a)
    {
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null)!; }
    }
}
