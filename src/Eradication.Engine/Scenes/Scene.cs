namespace Eradication.Engine;

/// <summary>The objects of one loaded scene. Every load builds a new one.</summary>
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

    internal bool HasRoot(SceneObject o) => roots.Contains(o);
    internal void RemoveRoot(SceneObject o) => roots.Remove(o);

    internal void AddRootInternal(SceneObject o)
    {
        if (!roots.Contains(o)) roots.Add(o);
        o.AssignScene(this);
    }

    /// <summary>Adds a detached object tree as a root of this scene; it goes live at once when the scene runs.</summary>
    public SceneObject Add(SceneObject o)
    {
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

    /// <summary>Every object, depth first in scene order (inactive included).</summary>
    public List<SceneObject> AllObjects()
    {
        var list = new List<SceneObject>();
        foreach (var r in roots) r.CollectDepthFirst(list);
        return list;
    }

    /// <summary>First active object with this name, depth first; a path with '/' is resolved from the roots (inactive included).</summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/')) return FindPath(nameOrPath);
        foreach (var o in AllObjects())
            if (o.Name == nameOrPath && o.ActiveInHierarchy && !o.IsDestroyed) return o;
        return null;
    }

    /// <summary>An object by its path from a root ("Canvas/Panel/Button"); inactive objects included.</summary>
    public SceneObject? FindPath(string path)
    {
        path = path.Trim('/');
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        foreach (var r in roots)
        {
            if (r.IsDestroyed || r.Name != first) continue;
            if (slash < 0) return r;
            var hit = r.FindChild(path[(slash + 1)..]);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>First object (active or not) with this name, depth first.</summary>
    public SceneObject? FindIncludingInactive(string name)
    {
        foreach (var o in AllObjects())
            if (o.Name == name && !o.IsDestroyed) return o;
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in AllObjects())
            if (o.ActiveInHierarchy && !o.IsDestroyed && o.CompareTag(tag)) return o;
        return null;
    }

    /// <summary>All active objects with this tag, in scene order.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var o in AllObjects())
            if (o.ActiveInHierarchy && !o.IsDestroyed && o.CompareTag(tag)) list.Add(o);
        return list;
    }

    /// <summary>First behaviour of the type anywhere in the scene.</summary>
    public T? FindBehaviour<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in AllObjects())
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            var t = o.Get<T>();
            if (t != null) return t;
        }
        return null;
    }

    public List<T> FindBehaviours<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in AllObjects())
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            foreach (var b in o.Behaviours) if (b is T t && !b.IsDestroyed) list.Add(t);
        }
        return list;
    }
}
