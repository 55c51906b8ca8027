using System.Collections.Concurrent;
using System.Reflection;

namespace Eradication.Engine;

/// <summary>
/// Public operations a behaviour offers to scene data, delayed invocations and buttons: public instance methods
/// returning void that take no argument or one integer.
/// </summary>
public static class Operations
{
    readonly record struct Key(Type Type, string Name, bool WithArgument);

    static readonly ConcurrentDictionary<Key, MethodInfo?> cache = new();

    public static MethodInfo? Find(Type type, string name, bool withArgument)
    {
        return cache.GetOrAdd(new Key(type, name, withArgument), static k =>
        {
            var flags = BindingFlags.Public | BindingFlags.Instance;
            foreach (var m in k.Type.GetMethods(flags))
            {
                if (m.Name != k.Name || m.ReturnType != typeof(void) || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (!k.WithArgument && ps.Length == 0) return m;
                if (k.WithArgument && ps.Length == 1 && ps[0].ParameterType == typeof(int)) return m;
            }
            return null;
        });
    }

    /// <summary>True when the type has an operation of that name with either signature.</summary>
    public static bool Exists(Type type, string name) => Find(type, name, false) != null || Find(type, name, true) != null;

    /// <summary>
    /// Calls the named operation. With an argument, a one-integer operation is preferred; an operation without
    /// parameters also accepts the call (the argument is dropped). Returns false when there is no such operation.
    /// </summary>
    public static bool TryInvoke(Behaviour target, string name, int? argument, out Exception? error)
    {
        error = null;
        var type = target.GetType();
        MethodInfo? m = argument.HasValue ? Find(type, name, true) ?? Find(type, name, false) : Find(type, name, false) ?? Find(type, name, true);
        if (m == null) return false;
        try
        {
            var ps = m.GetParameters();
            m.Invoke(target, ps.Length == 0 ? null : new object[] { argument ?? 0 });
        }
        catch (TargetInvocationException tie)
        {
            error = tie.InnerException ?? tie;
        }
        return true;
    }
}
