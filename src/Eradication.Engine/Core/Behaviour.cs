using System.Collections;
using System.Numerics;

namespace Eradication.Engine;

/// <summary>
/// A component on a scene object. Override only the hooks you need: the world calls a per-frame hook only for types
/// that override it.
///
/// Call order: within each hook, behaviours run in creation order. A loaded scene creates its behaviours in scene-file
/// order (objects depth first, each object's behaviours in the order listed); clones and objects made by code follow,
/// in the order they were made.
///
/// Lifecycle:
/// <list type="bullet">
/// <item><see cref="OnCreated"/> once, when its object is first active in a running scene (even if this behaviour is
/// disabled). When a scene loads or a tree is cloned or switched on, every object in it is active before the first
/// hook runs, so lookups from a created hook find the whole scene.</item>
/// <item><see cref="OnEnabled"/> / <see cref="OnDisabled"/> on every real change of "enabled and active in the
/// hierarchy", also when destroyed and when the scene unloads.</item>
/// <item><see cref="OnSceneStart"/> once, at the start of the first frame after the behaviour was first enabled (for a
/// loaded scene, its first frame), before its first physics step or frame hook.</item>
/// <item><see cref="OnPhysicsStep"/>, <see cref="OnFrame"/>, <see cref="OnLateFrame"/>, <see cref="OnGui"/> while
/// enabled and active, after the start call; contact and trigger hooks after each physics step.</item>
/// <item><see cref="OnQuit"/> when the application quits; <see cref="OnDestroyed"/> when the object or the behaviour is
/// destroyed, also when the scene is unloaded.</item>
/// </list>
/// Scheduling: <see cref="Invoke"/> calls an operation by name after game seconds (also while disabled);
/// <see cref="StartRoutine(IEnumerator)"/> runs a time-sliced routine until it ends or the behaviour is disabled.
/// Both die with the object and with a scene load.
/// </summary>
public abstract class Behaviour
{
    // Kept small: the frame's dispatch reads every behaviour it calls, so the fewer bytes each takes, the fewer
    // cache lines a frame walks. With no fields of its own a behaviour is 48 bytes: the owner, what it has scheduled,
    // its creation number, and its flags and hooks in a byte each.
    SceneObject? owner;
    Scheduled? scheduled;
    internal readonly long Order = Interlocked.Increment(ref orderCounter);
    State state = State.Enabled;
    internal HookSet hooks;

    static long orderCounter;

    [Flags]
    enum State : byte
    {
        Enabled = 1, Created = 2, EnabledNow = 4, StartQueued = 8, Started = 16, Destroyed = 32, Registered = 64, DestroyQueued = 128,
    }

    bool Has(State s) => (state & s) != 0;
    void Put(State s, bool on) => state = on ? state | s : state & ~s;

    bool enabled { get => Has(State.Enabled); set => Put(State.Enabled, value); }
    internal bool created { get => Has(State.Created); set => Put(State.Created, value); }
    internal bool enabledNow { get => Has(State.EnabledNow); set => Put(State.EnabledNow, value); }
    internal bool startQueued { get => Has(State.StartQueued); set => Put(State.StartQueued, value); }
    internal bool started { get => Has(State.Started); set => Put(State.Started, value); }
    internal bool destroyed { get => Has(State.Destroyed); set => Put(State.Destroyed, value); }
    internal bool registered { get => Has(State.Registered); set => Put(State.Registered, value); }
    internal bool destroyQueued { get => Has(State.DestroyQueued); set => Put(State.DestroyQueued, value); }

    /// <summary>Pending invocations and running routines, made with the first of either (most behaviours have none).</summary>
    sealed class Scheduled
    {
        public List<Invocation>? Invocations;
        public List<Routine>? Routines;
    }

    internal List<Invocation>? invocations => scheduled?.Invocations;
    internal List<Routine>? routines => scheduled?.Routines;
    internal List<Invocation> InvocationList() => (scheduled ??= new()).Invocations ??= new();
    internal List<Routine> RoutineList() => (scheduled ??= new()).Routines ??= new();

    /// <summary>The object this behaviour is on.</summary>
    public SceneObject Object => owner!;
    internal SceneObject? OwnerOrNull => owner;

    /// <summary>The world running this behaviour's scene.</summary>
    public World World => owner?.Scene?.World ?? throw new InvalidOperationException($"{GetType().Name} is not in a running scene");

    public Clock Time => World.Clock;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            RefreshState();
        }
    }

    public bool IsDestroyed => destroyed || (owner?.IsDestroyed ?? false);

    /// <summary>Enabled and on an object active in a running scene.</summary>
    public bool IsActiveAndEnabled => enabledNow;

    /// <summary>Runs per-frame hooks: started, enabled and active.</summary>
    internal bool Runnable => (state & (State.EnabledNow | State.Started)) == (State.EnabledNow | State.Started);

    public string Name => owner?.Name ?? GetType().Name;
    public string Tag => owner?.Tag ?? SceneObject.Untagged;
    public Vector3 Position { get => Object.Position; set => Object.Position = value; }

    internal void Attach(SceneObject o)
    {
        owner = o;
        hooks = HookSet.For(GetType());
    }

    internal void RefreshState()
    {
        var o = owner;
        if (o == null || destroyed) return;
        var world = o.Scene?.World;
        if (world == null) return;
        if (o.ActiveInHierarchy && !created)
        {
            created = true;
            world.Call(this, "created", static b => b.OnCreated());
            if (destroyed || owner == null) return;
        }
        bool should = enabled && o.ActiveInHierarchy && !destroyed;
        if (should == enabledNow) return;
        enabledNow = should;
        if (should)
        {
            if (!registered) world.Register(this);
            world.Call(this, "enabled", static b => b.OnEnabled());
            if (!started && !startQueued)
            {
                startQueued = true;
                world.QueueStart(this);
            }
        }
        else
        {
            world.Scheduler.StopRoutinesOf(this);
            world.Call(this, "disabled", static b => b.OnDisabled());
        }
    }

    internal void RunStart()
    {
        startQueued = false;
        if (started || destroyed) return;
        if (!enabledNow)
        {
            // Disabled before its start came round: start on the next enable.
            return;
        }
        started = true;
        OnSceneStart();
    }

    // ------------------------------------------------------------ hooks

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnSceneStart() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnGui() { }
    protected internal virtual void OnContactBegin(Contact contact) { }
    protected internal virtual void OnContactStay(Contact contact) { }
    protected internal virtual void OnContactEnd(Contact contact) { }
    protected internal virtual void OnTriggerBegin(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerEnd(Collider other) { }
    protected internal virtual void OnQuit() { }
    protected internal virtual void OnDestroyed() { }

    // ------------------------------------------------------------ scheduling

    /// <summary>Calls this behaviour's public operation by name after <paramref name="seconds"/> of game time.</summary>
    public void CallLater(string operation, double seconds) => World.Scheduler.Invoke(this, operation, seconds, -1);

    /// <summary>Calls the operation after <paramref name="first"/> seconds, then every <paramref name="interval"/> seconds of game time.</summary>
    public void CallRepeating(string operation, double first, double interval) => World.Scheduler.Invoke(this, operation, first, interval);

    public void CancelCalls() => World.Scheduler.Cancel(this, null);
    public void CancelCalls(string operation) => World.Scheduler.Cancel(this, operation);
    public bool IsCallPending(string operation) => World.Scheduler.IsPending(this, operation);

    /// <summary>True while any invocation of this behaviour is pending.</summary>
    public bool IsCallPending() => World.Scheduler.IsPending(this, null);

    /// <summary>Starts a time-sliced routine that lives as long as this behaviour stays enabled and active.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Scheduler.Start(this, routine, null);

    /// <summary>Starts a routine by the name of a public or private method returning <see cref="IEnumerator"/>.</summary>
    public Routine? StartRoutine(string method) => World.Scheduler.StartByName(this, method);

    public void StopRoutine(Routine? routine) { if (routine != null) World.Scheduler.Stop(routine); }
    public void StopRoutine(string method) => World.Scheduler.StopByName(this, method);
    public void StopAllRoutines() => World.Scheduler.StopRoutinesOf(this);

    // ------------------------------------------------------------ conveniences

    public T? Get<T>() where T : class => Object.Get<T>();
    public T? GetInChildren<T>(bool includeInactive = false) where T : class => Object.GetInChildren<T>(includeInactive);

    /// <summary>Destroys the object at the end of this frame, or after <paramref name="seconds"/> of game time.</summary>
    public void Destroy(SceneObject? target, double seconds = 0) => World.Destroy(target, seconds);
    public void Destroy(Behaviour? target) => World.Destroy(target);

    public SceneObject Clone(SceneObject template, Vector3 position, Quaternion rotation, SceneObject? parent = null) =>
        World.Clone(template, position, rotation, parent);

    public SceneObject Clone(SceneObject template, SceneObject? parent = null) =>
        World.Clone(template, parent);

    internal void MarkDestroyed() => destroyed = true;
}

/// <summary>Which hooks a behaviour type overrides, worked out once per type; one byte in each behaviour.</summary>
internal readonly struct HookSet
{
    readonly byte bits;

    public bool Frame => (bits & 1) != 0;
    public bool LateFrame => (bits & 2) != 0;
    public bool Physics => (bits & 4) != 0;
    public bool Gui => (bits & 8) != 0;
    public bool Quit => (bits & 16) != 0;

    HookSet(bool frame, bool late, bool physics, bool gui, bool quit) =>
        bits = (byte)((frame ? 1 : 0) | (late ? 2 : 0) | (physics ? 4 : 0) | (gui ? 8 : 0) | (quit ? 16 : 0));

    static readonly Dictionary<Type, HookSet> cache = new();

    public static HookSet For(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var h)) return h;
            h = new HookSet(Overrides(t, nameof(Behaviour.OnFrame)), Overrides(t, nameof(Behaviour.OnLateFrame)),
                Overrides(t, nameof(Behaviour.OnPhysicsStep)), Overrides(t, nameof(Behaviour.OnGui)), Overrides(t, nameof(Behaviour.OnQuit)));
            cache[t] = h;
            return h;
        }
    }

    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
