using System.Runtime.CompilerServices;
using Eradication.Engine;

namespace Eradication.Kits;

/// <summary>The enabled behaviours of one kind in a world, kept by the behaviours themselves, so per-frame lookups
/// (the player, nearby soldiers, hit boxes) need not walk the whole scene.</summary>
internal static class LiveSet<T> where T : Behaviour
{
    static readonly ConditionalWeakTable<World, List<T>> sets = new();

    public static List<T> Of(World world) => sets.GetValue(world, static _ => new List<T>());

    public static void Add(T b)
    {
        var list = Of(b.World);
        if (!list.Contains(b)) list.Add(b);
    }

    public static void Remove(T b)
    {
        if (b.Object?.Scene?.World is { } w) Of(w).Remove(b);
    }

    /// <summary>The first live one, dropping any that went away without saying so.</summary>
    public static T? First(World world)
    {
        var list = Of(world);
        list.RemoveAll(static b => b.IsDestroyed || !b.IsActiveAndEnabled);
        return list.Count > 0 ? list[0] : null;
    }

    /// <summary>The live list itself, cleaned: for loops that do not switch any of them on or off.</summary>
    public static List<T> Live(World world)
    {
        var list = Of(world);
        list.RemoveAll(static b => b.IsDestroyed || !b.IsActiveAndEnabled);
        return list;
    }

    public static List<T> Snapshot(World world)
    {
        var list = Of(world);
        list.RemoveAll(static b => b.IsDestroyed || !b.IsActiveAndEnabled);
        return new List<T>(list);
    }
}
