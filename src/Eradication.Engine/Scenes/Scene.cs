using System.Numerics;

namespace Eradication.Engine;

/// <summary>
/// The objects of one loaded scene. Every load builds a new one. "Scene order" is depth first: roots in the order they
/// were added, each object before its children, children in order.
/// </summary>
public sealed class Scene
{
    readonly List<SceneObject> roots = new();

    internal Scene(World world, string name, int buildIndex)
    {
        World = world;
        Name = name;
        BuildIndex = buildIndex;
    }

    public World World { get; }
    public string Name { get; }

    /// <summary>Index in the scene table, -1 for a scene built in code outside the table.</summary>
    public int BuildIndex { get; }

    /// <summary>False while the scene is being built and after it was unloaded.</summary>
    public bool IsRunning { get; internal set; }

    public IReadOnlyList<SceneObject> Roots => roots;

    internal void RemoveRoot(SceneObject o)
    {
        if (!o.inRoots) return;
        o.inRoots = false;
        roots.Remove(o);
    }

    internal void AddRootInternal(SceneObject o)
    {
        if (!o.inRoots)
        {
            o.inRoots = true;
            roots.Add(o);
        }
        o.AssignScene(this);
    }

    internal void ClearRoots()
    {
        foreach (var r in roots) r.inRoots = false;
        roots.Clear();
    }

    /// <summary>Adds a detached object tree as a root of this scene; it goes live at once when the scene runs.</summary>
    public SceneObject Add(SceneObject o)
    {
        if (o.IsDestroyed) throw new InvalidOperationException($"'{o.Path}' is destroyed");
        if (o.Parent != null) throw new InvalidOperationException($"'{o.Path}' has a parent; add its root instead");
        if (o.Scene != null && o.Scene != this) throw new InvalidOperationException($"'{o.Path}' belongs to another scene");
        AddRootInternal(o);
        o.RefreshActivation();
        return o;
    }

    /// <summary>Makes a new empty object at the root (or under <paramref name="parent"/>).</summary>
    public SceneObject Create(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.SetParent(parent, keepWorldPlacement: false);
        else Add(o);
        return o;
    }

    // ------------------------------------------------------------ cloning

    /// <summary>Clones a template or live tree into this scene as a new root (or under a parent), keeping its local placement.</summary>
    public SceneObject Clone(SceneObject source, SceneObject? parent = null) => Place(Cloning.CloneTree(source), parent, null, null);

    /// <summary>Clones a template or live tree into this scene at a world position and rotation.</summary>
    public SceneObject Clone(SceneObject source, Vector3 position, Quaternion rotation, SceneObject? parent = null) =>
        Place(Cloning.CloneTree(source), parent, position, rotation);

    SceneObject Place(SceneObject clone, SceneObject? parent, Vector3? position, Quaternion? rotation)
    {
        if (parent != null && (parent.IsDestroyed || parent.Scene != this)) parent = null;
        // Placed before it goes live, so its created and enabled hooks see where it is.
        if (parent != null) clone.SetParent(parent, keepWorldPlacement: false, refresh: false);
        else AddRootInternal(clone);
        if (position.HasValue) clone.Position = position.Value;
        if (rotation.HasValue) clone.Rotation = rotation.Value;
        clone.RefreshActivation();
        return clone;
    }

    // ------------------------------------------------------------ lookups

    /// <summary>Every object, depth first in scene order (inactive included).</summary>
    public List<SceneObject> AllObjects()
    {
        var list = new List<SceneObject>();
        foreach (var r in roots) r.CollectDepthFirst(list);
        return list;
    }

    /// <summary>The first object in scene order that matches; stops at the first hit.</summary>
    public SceneObject? FindFirst(Func<SceneObject, bool> match, bool includeInactive = false)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var hit = FirstIn(roots[i], match, includeInactive);
            if (hit != null) return hit;
        }
        return null;
    }

    static SceneObject? FirstIn(SceneObject o, Func<SceneObject, bool> match, bool includeInactive)
    {
        if (o.IsDestroyed) return null;
        // Inactive objects hide their whole subtree from active-only lookups.
        if (!includeInactive && !o.ActiveInHierarchy) return null;
        if (match(o)) return o;
        var cs = o.Children;
        for (int i = 0; i < cs.Count; i++)
        {
            var hit = FirstIn(cs[i], match, includeInactive);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Every object in scene order that matches.</summary>
    public List<SceneObject> FindAll(Func<SceneObject, bool> match, bool includeInactive = false)
    {
        var list = new List<SceneObject>();
        foreach (var r in roots) AllIn(r, match, includeInactive, list);
        return list;
    }

    static void AllIn(SceneObject o, Func<SceneObject, bool> match, bool includeInactive, List<SceneObject> into)
    {
        if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) return;
        if (match(o)) into.Add(o);
        foreach (var c in o.Children) AllIn(c, match, includeInactive, into);
    }

    /// <summary>First active object with this name in scene order; a path with '/' is resolved from the roots (inactive included).</summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        if (nameOrPath.Contains('/')) return FindPath(nameOrPath);
        for (int i = 0; i < roots.Count; i++)
            if (NamedIn(roots[i], nameOrPath) is { } hit) return hit;
        return null;
    }

    // The common lookups walk the tree themselves rather than through a matching delegate, so they allocate nothing.
    static SceneObject? NamedIn(SceneObject o, string name)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return null;
        if (o.Name == name) return o;
        var cs = o.Children;
        for (int i = 0; i < cs.Count; i++)
            if (NamedIn(cs[i], name) is { } hit) return hit;
        return null;
    }

    static SceneObject? TaggedIn(SceneObject o, string tag)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return null;
        if (o.CompareTag(tag)) return o;
        var cs = o.Children;
        for (int i = 0; i < cs.Count; i++)
            if (TaggedIn(cs[i], tag) is { } hit) return hit;
        return null;
    }

    static T? BehaviourIn<T>(SceneObject o, bool includeInactive) where T : class
    {
        if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) return null;
        if (o.Get<T>() is { } found) return found;
        var cs = o.Children;
        for (int i = 0; i < cs.Count; i++)
            if (BehaviourIn<T>(cs[i], includeInactive) is { } hit) return hit;
        return null;
    }

    /// <summary>An object by its path from a root ("Canvas/Panel/Button"); inactive objects included.</summary>
    public SceneObject? FindPath(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var trimmed = path.AsSpan().Trim('/');
        int slash = trimmed.IndexOf('/');
        var first = slash < 0 ? trimmed : trimmed[..slash];
        for (int i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (r.IsDestroyed || !first.SequenceEqual(r.Name)) continue;
            if (slash < 0) return r;
            var hit = r.FindChild(trimmed[(slash + 1)..]);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>First object (active or not) with this name, in scene order.</summary>
    public SceneObject? FindIncludingInactive(string name) => FindFirst(o => o.Name == name, includeInactive: true);

    /// <summary>First active object with this tag, in scene order.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        for (int i = 0; i < roots.Count; i++)
            if (TaggedIn(roots[i], tag) is { } hit) return hit;
        return null;
    }

    /// <summary>All active objects with this tag, in scene order.</summary>
    public List<SceneObject> FindAllWithTag(string tag) => FindAll(o => o.CompareTag(tag));

    /// <summary>First behaviour of the type anywhere in the scene, in scene order.</summary>
    public T? FindBehaviour<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < roots.Count; i++)
            if (BehaviourIn<T>(roots[i], includeInactive) is { } hit) return hit;
        return null;
    }

    /// <summary>Every behaviour of the type in the scene, in scene order (behaviours on an object in their order).</summary>
    public List<T> FindBehaviours<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in roots) r.CollectAllInChildren(includeInactive, list);
        return list;
    }

    // ------------------------------------------------------------ state hash

    /// <summary>
    /// A hash of what the scene looks like: every object's name, tag, layer, active flags, world position and rotation
    /// (rounded to a thousandth) and its behaviours' types and enabled flags, in scene order. Two runs that did the same
    /// thing hash the same; any difference beyond rounding shows.
    /// </summary>
    public ulong ComputeHash()
    {
        var h = new Fnv();
        h.Add(Name);
        foreach (var o in AllObjects())
        {
            if (o.IsDestroyed) continue;
            h.Add(o.Name);
            h.Add(o.Tag);
            h.Add(o.Layer);
            h.Add((o.ActiveSelf ? 1 : 0) | (o.ActiveInHierarchy ? 2 : 0));
            var p = o.Position;
            h.Add(Round(p.X)); h.Add(Round(p.Y)); h.Add(Round(p.Z));
            var q = o.Rotation;
            if (q.W < 0) q = Quaternion.Negate(q); // q and -q are the same turn
            h.Add(Round(q.X)); h.Add(Round(q.Y)); h.Add(Round(q.Z)); h.Add(Round(q.W));
            foreach (var b in o.Behaviours)
            {
                h.Add(b.GetType().FullName ?? b.GetType().Name);
                h.Add(b.Enabled ? 1 : 0);
            }
            h.Add(-1); // end of object
        }
        return h.Value;
    }

    static long Round(float v) => float.IsFinite(v) ? (long)MathF.Round(v * 1000f) : long.MinValue;

    /// <summary>64-bit FNV-1a: stable across processes, unlike <see cref="HashCode"/>.</summary>
    struct Fnv
    {
        ulong value;
        public Fnv() => value = 14695981039346656037UL;
        public readonly ulong Value => value;

        public void Add(long v)
        {
            for (int i = 0; i < 8; i++)
            {
                value ^= (byte)(v >> (i * 8));
                value *= 1099511628211UL;
            }
        }

        public void Add(string s)
        {
            foreach (char c in s) Add((long)c);
            Add(s.Length);
        }
    }
}
