using System.Numerics;

namespace Eradication.Engine;

/// <summary>
/// A node of a scene: name, tag, layer, activation, a place in the hierarchy, a transform and behaviours.
/// Axes: right-handed, +Y up, forward is -Z, right is +X (the renderer's own convention, so nothing is mirrored).
/// A positive yaw turns left.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    static long nextOrder;

    string name;
    int layer;
    bool activeSelf = true;
    SceneObject? parent;
    readonly List<SceneObject> children = new();
    internal readonly List<Behaviour> behaviours = new();

    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;

    internal Scene? scene;
    internal bool inRoots;
    internal bool destroyed;
    internal bool destroyQueued;
    internal readonly long Order = Interlocked.Increment(ref nextOrder);

    public SceneObject(string name = "Object")
    {
        this.name = name ?? "Object";
    }

    public string Name { get => name; set { name = value ?? ""; NamesChanged(); } }
    public string Tag { get; set; } = Untagged;

    /// <summary>Collision and culling layer, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layer must be 0-31");
            layer = value;
        }
    }

    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and all its parents are active and it belongs to a running scene.</summary>
    public bool ActiveInHierarchy { get; private set; }

    public bool IsDestroyed => destroyed;
    public Scene? Scene => scene;
    public World? World => scene?.World;

    public SceneObject? Parent => parent;
    public IReadOnlyList<SceneObject> Children => children;
    public IReadOnlyList<Behaviour> Behaviours => behaviours;
    public SceneObject Root { get { var o = this; while (o.parent != null) o = o.parent; return o; } }

    public override string ToString() => Path;

    /// <summary>Slash-separated names from the root, for messages and lookups.</summary>
    public string Path
    {
        get
        {
            // Kept until any object anywhere is renamed or moves to another parent, which is rare after a load.
            long now = Volatile.Read(ref pathEpoch);
            if (cachedPath == null || cachedPathEpoch != now)
            {
                cachedPath = parent == null ? name : parent.Path + "/" + name;
                cachedPathEpoch = now;
            }
            return cachedPath;
        }
    }

    static long pathEpoch;
    string? cachedPath;
    long cachedPathEpoch;

    static void NamesChanged() => Interlocked.Increment(ref pathEpoch);

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    // ---------------------------------------------------------------- activation

    public void SetActive(bool value)
    {
        if (destroyed || activeSelf == value) return;
        activeSelf = value;
        RefreshActivation();
    }

    /// <summary>
    /// Works out "active in hierarchy" for this subtree, then tells the behaviours. All flags change before any hook
    /// runs, so a created or enabled hook finds the rest of the tree (or scene) already active.
    /// </summary>
    internal void RefreshActivation() => RefreshTrees(this, null);

    internal static void RefreshTrees(SceneObject? single, IReadOnlyList<SceneObject>? many)
    {
        List<SceneObject>? changed = null;
        if (single != null) single.Flip(ref changed);
        if (many != null) for (int i = 0; i < many.Count; i++) many[i].Flip(ref changed);
        if (changed == null) return;
        // Parent first, then children, on the way up and the way down. Hooks may change the tree; each refresh reads
        // the current state, so a later object switched off by an earlier hook just stays quiet.
        foreach (var o in changed)
            for (int i = 0; i < o.behaviours.Count; i++) o.behaviours[i].RefreshState();
        changed.Clear();
        // Pooled objects switch on and off on every shot; their lists are kept for the next switch (hooks may nest).
        (spareLists ??= new()).Push(changed);
    }

    [ThreadStatic] static Stack<List<SceneObject>>? spareLists;

    void Flip(ref List<SceneObject>? changed)
    {
        bool should = activeSelf && !destroyed && scene != null && scene.IsRunning && (parent == null ? inRoots : parent.ActiveInHierarchy);
        if (should == ActiveInHierarchy) return;
        ActiveInHierarchy = should;
        (changed ??= spareLists is { Count: > 0 } spare ? spare.Pop() : new()).Add(this);
        for (int i = 0; i < children.Count; i++) children[i].Flip(ref changed);
    }

    /// <summary>Active itself and under active parents, whether or not it is in a running scene (templates too).</summary>
    internal bool ActiveInTree
    {
        get
        {
            for (var o = this; o != null; o = o.parent) if (!o.activeSelf) return false;
            return true;
        }
    }

    internal void MarkDestroyed()
    {
        destroyed = true;
        ActiveInHierarchy = false;
    }

    // ---------------------------------------------------------------- hierarchy

    /// <summary>Moves this object under a new parent (null: a root of its scene). Keeps the world placement by default.</summary>
    public void SetParent(SceneObject? newParent, bool keepWorldPlacement = true) => SetParent(newParent, keepWorldPlacement, refresh: true);

    internal void SetParent(SceneObject? newParent, bool keepWorldPlacement, bool refresh)
    {
        if (destroyed || newParent == parent) return;
        if (newParent != null && newParent.destroyed) throw new InvalidOperationException($"'{newParent.Path}' is destroyed");
        if (newParent != null)
        {
            for (var p = newParent; p != null; p = p.parent)
                if (p == this) throw new InvalidOperationException($"'{Path}' cannot be parented under its own child '{newParent.Path}'");
        }
        Vector3 wp = Position; Quaternion wr = Rotation; Vector3 ws = WorldScale;
        var oldScene = scene;
        if (parent != null) parent.children.Remove(this);
        else oldScene?.RemoveRoot(this);
        parent = newParent;
        NamesChanged();
        Touch();
        if (newParent != null)
        {
            newParent.children.Add(this);
            AssignScene(newParent.scene);
        }
        else if (oldScene != null)
        {
            oldScene.AddRootInternal(this);
        }
        if (keepWorldPlacement)
        {
            Position = wp; Rotation = wr;
            var ps = parent?.WorldScale ?? Vector3.One;
            localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
            Touch();
        }
        if (refresh) RefreshActivation();
    }

    static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    internal void AssignScene(Scene? s)
    {
        scene = s;
        for (int i = 0; i < children.Count; i++) children[i].AssignScene(s);
    }

    internal void DetachFromParentForDestroy()
    {
        if (parent != null) parent.children.Remove(this);
        else if (inRoots) scene?.RemoveRoot(this);
        parent = null;
        NamesChanged();
        Touch();
    }

    /// <summary>A descendant by slash-separated path of names ("Panel/Button"); inactive objects included.</summary>
    public SceneObject? FindChild(string path) => string.IsNullOrEmpty(path) ? null : FindChild(path.AsSpan());

    /// <summary>The same over a span: the path is walked in place, nothing is split or allocated.</summary>
    public SceneObject? FindChild(ReadOnlySpan<char> path)
    {
        var current = this;
        while (true)
        {
            int slash = path.IndexOf('/');
            var part = slash < 0 ? path : path[..slash];
            if (part.Length > 0)
            {
                SceneObject? next = null;
                var cs = current.children;
                for (int i = 0; i < cs.Count; i++)
                {
                    var c = cs[i];
                    if (!c.destroyed && part.SequenceEqual(c.name)) { next = c; break; }
                }
                if (next == null) return null;
                current = next;
            }
            if (slash < 0) return current;
            path = path[(slash + 1)..];
        }
    }

    /// <summary>This object and all descendants, depth first in child order.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        var stack = new Stack<SceneObject>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            for (int i = o.children.Count - 1; i >= 0; i--) stack.Push(o.children[i]);
        }
    }

    internal void CollectDepthFirst(List<SceneObject> into)
    {
        into.Add(this);
        for (int i = 0; i < children.Count; i++) children[i].CollectDepthFirst(into);
    }

    // ---------------------------------------------------------------- behaviours

    public T Add<T>() where T : Behaviour, new() => (T)Add(new T());

    public Behaviour Add(Behaviour b)
    {
        if (b.Object != null) throw new InvalidOperationException($"{b.GetType().Name} already belongs to '{b.Object.Path}'");
        if (destroyed) throw new InvalidOperationException($"'{Path}' is destroyed");
        b.Attach(this);
        behaviours.Add(b);
        b.RefreshState();
        return b;
    }

    public T? Get<T>() where T : class
    {
        for (int i = 0; i < behaviours.Count; i++)
            if (behaviours[i] is T t && !behaviours[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGet<T>(out T value) where T : class
    {
        value = Get<T>()!;
        return value != null;
    }

    public List<T> GetAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var b in behaviours) if (b is T t && !b.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>
    /// First behaviour of the type on this object or a descendant, depth first in child order. Without
    /// <paramref name="includeInactive"/>, inactive objects (and everything under them) are skipped, this one included.
    /// </summary>
    public T? GetInChildren<T>(bool includeInactive = false) where T : class
    {
        if (destroyed || (!includeInactive && !ActiveInTree)) return null;
        return FirstInTree<T>(this, includeInactive);
    }

    static T? FirstInTree<T>(SceneObject o, bool includeInactive) where T : class
    {
        var t = o.Get<T>();
        if (t != null) return t;
        var cs = o.children;
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            if (c.destroyed || (!includeInactive && !c.activeSelf)) continue;
            t = FirstInTree<T>(c, includeInactive);
            if (t != null) return t;
        }
        return null;
    }

    /// <summary>Every behaviour of the type on this object and its descendants, depth first in child order.</summary>
    public List<T> GetAllInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectAllInChildren(includeInactive, list);
        return list;
    }

    internal void CollectAllInChildren<T>(bool includeInactive, List<T> into) where T : class
    {
        if (!destroyed && (includeInactive || ActiveInTree)) CollectInTree(this, includeInactive, into);
    }

    static void CollectInTree<T>(SceneObject o, bool includeInactive, List<T> into) where T : class
    {
        foreach (var b in o.behaviours) if (b is T t && !b.IsDestroyed) into.Add(t);
        foreach (var c in o.children)
            if (!c.destroyed && (includeInactive || c.activeSelf)) CollectInTree(c, includeInactive, into);
    }

    public T? GetInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.parent)
        {
            var t = o.Get<T>();
            if (t != null) return t;
        }
        return null;
    }

    internal void RemoveBehaviour(Behaviour b) => behaviours.Remove(b);

    /// <summary>Room for <paramref name="more"/> behaviours beyond those it has, made before they are (see <see cref="Cloning"/>).</summary>
    internal void ReserveBehaviours(int more)
    {
        if (more > 0) behaviours.EnsureCapacity(behaviours.Count + more);
    }

    // ---------------------------------------------------------------- transform

    // Setting what is already there keeps the stamp, so the caches and the physics that follow it stay put.
    public Vector3 LocalPosition { get => localPosition; set { if (value == localPosition) return; localPosition = value; Touch(); } }
    public Quaternion LocalRotation
    {
        get => localRotation;
        set { var q = Quaternion.Normalize(value); if (q == localRotation) return; localRotation = q; Touch(); }
    }
    public Vector3 LocalScale { get => localScale; set { localScale = value; Touch(); } }

    static long lastStamp;
    long stamp;

    // Every change of a local transform or a parent takes a new number from one rising count, so the largest number
    // along an object's chain of parents says whether anything that places it changed since a number seen before.
    // The count is shared by every world (tests run several on as many threads), so it must never go back.
    void Touch() => stamp = Interlocked.Increment(ref lastStamp);

    /// <summary>A number that grows whenever this object's own local transform or parent changes (the renderer keeps
    /// what stands still by it).</summary>
    public long TransformStamp => stamp;

    /// <summary>A number that grows whenever this object's world placement may have changed (its own transform or
    /// any parent's, or its parent); equal numbers mean nothing moved it.</summary>
    internal long PlacementStamp
    {
        get
        {
            long m = stamp;
            for (var p = parent; p != null; p = p.parent) if (p.stamp > m) m = p.stamp;
            return m;
        }
    }

    public Vector3 Position
    {
        get => parent == null ? localPosition : parent.TransformPoint(localPosition);
        set
        {
            var p = parent == null ? value : parent.InverseTransformPoint(value);
            if (p == localPosition) return;
            localPosition = p;
            Touch();
        }
    }

    public Quaternion Rotation
    {
        get => parent == null ? localRotation : Quaternion.Normalize(parent.Rotation * localRotation);
        set
        {
            var q = parent == null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value);
            if (q == localRotation) return;
            localRotation = q;
            Touch();
        }
    }

    public Vector3 WorldScale => parent == null ? localScale : parent.WorldScale * localScale;

    /// <summary>Euler angles in degrees (pitch about X, yaw about Y, roll about Z; applied roll, pitch, then yaw).</summary>
    public Vector3 EulerAngles { get => Angles.ToEuler(Rotation); set => Rotation = Angles.FromEuler(value); }
    public Vector3 LocalEulerAngles { get => Angles.ToEuler(localRotation); set { localRotation = Angles.FromEuler(value); Touch(); } }

    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    Matrix4x4 localMatrix;
    long localMatrixStamp = -1;

    /// <summary>Scale, then rotation, then translation; kept until the local transform changes, since the renderer
    /// and every world-space question ask for it each frame.</summary>
    public Matrix4x4 LocalMatrix
    {
        get
        {
            if (localMatrixStamp != stamp)
            {
                localMatrix = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
                localMatrixStamp = stamp;
            }
            return localMatrix;
        }
    }

    public Matrix4x4 WorldMatrix => parent == null ? LocalMatrix : LocalMatrix * parent.WorldMatrix;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        if (Matrix4x4.Invert(WorldMatrix, out var inverse)) return Vector3.Transform(world, inverse);
        // A zero scale somewhere: undo what can be undone.
        var unrotated = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        var s = WorldScale;
        return new Vector3(SafeDiv(unrotated.X, s.X), SafeDiv(unrotated.Y, s.Y), SafeDiv(unrotated.Z, s.Z));
    }

    /// <summary>A local vector to world space with rotation and scale (no translation).</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, WorldMatrix);

    public void SetPlacement(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 delta, bool inLocalSpace = true) =>
        Position += inLocalSpace ? TransformDirection(delta) : delta;

    /// <summary>Rotates by Euler degrees about the object's own axes (or the world's).</summary>
    public void Rotate(Vector3 eulerDegrees, bool inLocalSpace = true)
    {
        var q = Angles.FromEuler(eulerDegrees);
        if (inLocalSpace) { localRotation = Quaternion.Normalize(localRotation * q); Touch(); }
        else Rotation = Quaternion.Normalize(q * Rotation);
    }

    /// <summary>Turns the object so that its forward points at the target.</summary>
    public void LookAt(Vector3 target, Vector3? up = null)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Angles.LookRotation(dir, up ?? Vector3.UnitY);
    }

    /// <summary>Rotates about an axis through a world point, moving and turning the object.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        if (axis.LengthSquared() < 1e-12f) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Angles.Deg2Rad);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = Quaternion.Normalize(q * Rotation);
    }

}

/// <summary>Null-safe "does it still exist" checks: a destroyed object or behaviour reads as missing.</summary>
public static class ExistenceExtensions
{
    public static bool Exists(this SceneObject? o) => o is { IsDestroyed: false };
    public static bool Exists(this Behaviour? b) => b is { IsDestroyed: false };

    /// <summary>The object, or null once it is destroyed: <c>target.OrNull()?.SetActive(true)</c>.</summary>
    public static SceneObject? OrNull(this SceneObject? o) => o is { IsDestroyed: false } ? o : null;
    public static T? OrNull<T>(this T? b) where T : Behaviour => b is { IsDestroyed: false } ? b : null;

    /// <summary>Drops null and destroyed entries; returns how many went.</summary>
    public static int RemoveMissing(this List<SceneObject?> list) => list.RemoveAll(static o => !o.Exists());
    public static int RemoveMissing<T>(this List<T?> list) where T : Behaviour => list.RemoveAll(static b => !b.Exists());
}
