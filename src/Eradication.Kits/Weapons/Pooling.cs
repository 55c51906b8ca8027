using Eradication.Engine;

namespace Eradication.Kits;

/// <summary>
/// Keeps spent effect objects (bullet holes, flashes) for reuse. Free objects sit inactive under the pool's own
/// object; taken ones live wherever they were put.
/// </summary>
public sealed class ObjectPool : Behaviour
{
    public const string ObjectName = "Object Pool";

    /// <summary>At most this many objects of one kind exist; past it the oldest in use is taken back.</summary>
    public int LimitPerKind = 64;

    [NotCloned] readonly Dictionary<string, Queue<SceneObject>> free = new(StringComparer.Ordinal);
    [NotCloned] readonly Dictionary<string, LinkedList<SceneObject>> inUse = new(StringComparer.Ordinal);

    // Effects ask for the pool on every shot and every return; the scene is searched only when the kept one is gone.
    // Held weakly: the world outlives its scenes, and the pool of a scene left behind must not keep that scene.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, Box> kept = new();
    sealed class Box
    {
        readonly WeakReference<ObjectPool?> pool = new(null);
        public ObjectPool? Pool
        {
            get => pool.TryGetTarget(out var p) ? p : null;
            set => pool.SetTarget(value);
        }
    }

    /// <summary>The scene's pool, made on first use.</summary>
    public static ObjectPool For(World world)
    {
        if (Existing(world) is { } existing) return existing;
        var o = new SceneObject(ObjectName);
        world.Scene.Add(o);
        var pool = o.Add<ObjectPool>();
        kept.GetOrCreateValue(world).Pool = pool;
        return pool;
    }

    /// <summary>The scene's pool if it has one (found once, then kept while it lives in the running scene).</summary>
    public static ObjectPool? Existing(World world)
    {
        var box = kept.GetOrCreateValue(world);
        var pool = box.Pool;
        if (pool != null && !pool.IsDestroyed && pool.Object.Scene == world.Scene) return pool;
        box.Pool = pool = world.Scene.FindBehaviour<ObjectPool>();
        return pool;
    }

    /// <summary>A free object of the kind (made with <paramref name="make"/> when none is free), active, at the root.</summary>
    public SceneObject Take(string kind, Func<SceneObject> make) => Take(kind, make, null);

    /// <summary>The same, put straight under <paramref name="parent"/> (its local placement as it was left),
    /// without a stop among the scene's roots: a muzzle flash a shot.</summary>
    public SceneObject Take(string kind, Func<SceneObject> make, SceneObject? parent)
    {
        if (!free.TryGetValue(kind, out var q)) free[kind] = q = new Queue<SceneObject>();
        if (!inUse.TryGetValue(kind, out var used)) inUse[kind] = used = new LinkedList<SceneObject>();
        SceneObject? o = null;
        while (q.Count > 0 && o == null)
        {
            var c = q.Dequeue();
            if (c.Exists()) o = c;
        }
        if (o == null && used.Count >= LimitPerKind)
        {
            while (used.First != null && o == null)
            {
                var c = used.First.Value;
                used.RemoveFirst();
                if (c.Exists()) o = c;
            }
        }
        PooledMark mark;
        if (o == null)
        {
            o = make();
            o.Add(mark = new PooledMark { Kind = kind });
            o.SetParent(Object, keepWorldPlacement: false);
        }
        else mark = o.Get<PooledMark>() ?? (PooledMark)o.Add(new PooledMark { Kind = kind });
        mark.Free = false;
        if (parent == null) o.SetParent(null, keepWorldPlacement: true);
        else o.SetParent(parent, keepWorldPlacement: false);
        // Each object keeps its own place in the in-use list: a shot neither allocates one nor searches for it.
        var node = mark.Node ??= new LinkedListNode<SceneObject>(o);
        if (node.List != null) node.List.Remove(node);
        used.AddLast(node);
        o.SetActive(true);
        return o;
    }

    /// <summary>Puts an object back under the pool and deactivates it.</summary>
    public void Return(SceneObject o)
    {
        if (!o.Exists()) return;
        o.SetActive(false);
        o.SetParent(Object, keepWorldPlacement: false);
        var mark = o.Get<PooledMark>();
        if (mark == null) return;
        if (mark.Node?.List is { } list) list.Remove(mark.Node);
        if (mark.Free) return;
        if (!free.TryGetValue(mark.Kind, out var q)) free[mark.Kind] = q = new Queue<SceneObject>();
        mark.Free = true;
        q.Enqueue(o);
    }

    public int FreeCount(string kind) => free.TryGetValue(kind, out var q) ? q.Count(c => c.Exists()) : 0;
}

/// <summary>Which pool queue an object belongs to.</summary>
public sealed class PooledMark : Behaviour
{
    public string Kind = "";
    /// <summary>Its place in the pool's list of objects in use.</summary>
    [NotCloned] internal LinkedListNode<SceneObject>? Node;
    /// <summary>Waiting in the pool's free queue.</summary>
    [NotCloned] internal bool Free;
}

/// <summary>A bullet hole that stays a while, shrinks away and goes back to the pool.</summary>
public sealed class DecalFade : Behaviour
{
    public float LifeSeconds = 8f;
    public float FadeSeconds = 1.5f;
    public float Size = 0.08f;

    [NotCloned] double age;

    protected override void OnEnabled()
    {
        age = 0;
        Object.LocalScale = new System.Numerics.Vector3(Size, Size, Size * 0.1f);
    }

    protected override void OnFrame()
    {
        age += Time.ScaledDelta;
        if (age < LifeSeconds) return;
        float t = (float)((age - LifeSeconds) / Math.Max(0.01, FadeSeconds));
        if (t >= 1f) { ReturnToPool(); return; }
        float s = Size * (1f - t);
        Object.LocalScale = new System.Numerics.Vector3(s, s, Size * 0.1f);
    }

    /// <summary>Back under the pool, inactive (also what a weapon pickup does before it goes away).</summary>
    public void ReturnToPool()
    {
        if (ObjectPool.Existing(World) is { } pool) pool.Return(Object);
        else Object.SetActive(false);
    }
}

/// <summary>An arrow or bolt stuck in something; released it falls free and can be picked up again.</summary>
public sealed class StuckArrow : Behaviour
{
    public const string UsableTag = "Usable";

    public bool Falling;

    /// <summary>Detaches the arrow, tags it "Usable" and lets it fall.</summary>
    public void Release()
    {
        Object.SetParent(null, keepWorldPlacement: true);
        Object.Tag = UsableTag;
        Falling = true;
        PhysicsGlue.MakeLoose(Object);
    }

    protected override void OnFrame()
    {
        if (!Falling || PhysicsGlue.HasBody(Object)) return;
        // Without a body of its own it drops to the ground plane.
        var p = Object.Position;
        if (p.Y > 0.02f) Object.Position = p with { Y = Math.Max(0.02f, p.Y - 9.81f * Time.DeltaTime) };
        else Falling = false;
    }
}
