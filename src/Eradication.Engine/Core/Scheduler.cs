using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Eradication.Engine;

/// <summary>
/// What a routine waits for between its steps. Yield one of these, null (the next frame), another
/// <see cref="IEnumerator"/> (runs it to its end first) or a <see cref="Routine"/> (waits until it is done).
/// A wait is only a description: one instance may be yielded by many routines.
/// </summary>
public sealed class Wait
{
    internal enum Kind { Frame, Physics, GameSeconds, RealSeconds, Condition }

    internal readonly Kind What;
    internal readonly double Length;
    internal readonly Func<bool>? Condition;
    internal readonly bool UntilTrue;

    Wait(Kind kind, double seconds = 0, Func<bool>? condition = null, bool until = true)
    {
        What = kind;
        Length = double.IsNaN(seconds) ? 0 : seconds;
        Condition = condition;
        UntilTrue = until;
    }

    /// <summary>Waits this many seconds of game time (stops while the time scale is 0).</summary>
    public static Wait Seconds(double gameSeconds) => Kept(Kind.GameSeconds, gameSeconds);

    /// <summary>Waits this many seconds of real time, whatever the time scale.</summary>
    public static Wait RealSeconds(double realSeconds) => Kept(Kind.RealSeconds, realSeconds);

    // Routines wait the same few lengths over and over; a wait is only a description, so one of each length serves.
    static readonly ConcurrentDictionary<(Kind, double), Wait> kept = new();

    static Wait Kept(Kind kind, double seconds)
    {
        if (kept.TryGetValue((kind, seconds), out var w)) return w;
        w = new Wait(kind, seconds);
        // Lengths drawn at random would never come again: past a few hundred, they are made each time.
        if (kept.Count < 256) kept.TryAdd((kind, seconds), w);
        return w;
    }

    /// <summary>Checked once a frame, from the next frame on.</summary>
    public static Wait Until(Func<bool> condition) => new(Kind.Condition, 0, condition ?? throw new ArgumentNullException(nameof(condition)), true);

    public static Wait While(Func<bool> condition) => new(Kind.Condition, 0, condition ?? throw new ArgumentNullException(nameof(condition)), false);

    public static readonly Wait NextFrame = new(Kind.Frame);

    /// <summary>Resumes after the next physics step (its hooks and the simulation).</summary>
    public static Wait NextPhysicsStep { get; } = new(Kind.Physics);
}

/// <summary>A running time-sliced routine.</summary>
public sealed class Routine
{
    internal readonly Behaviour Owner;
    internal readonly Stack<IEnumerator> Stack = new();
    internal readonly string? Name;

    // What it waits for now; the counters are those of the frame or physics step it yielded in.
    internal Wait.Kind Kind;
    internal double Amount, Elapsed;
    internal long Since;
    internal Func<bool>? Condition;
    internal bool Until;

    internal Routine(Behaviour owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Stack.Push(body);
        Name = name;
    }

    public bool IsDone { get; internal set; }

    /// <summary>The method name it was started by, if it was started by name.</summary>
    public string? MethodName => Name;
}

internal sealed class Invocation
{
    public Behaviour Owner = null!;
    public string Operation = "";
    public Action<Behaviour> Call = null!;
    public double Due;
    public double Interval; // < 0: once
    public bool Cancelled;
    public long Sequence;
    public SceneObject? DestroyTarget; // a delayed destruction instead of a call
}

/// <summary>
/// Delayed and repeating invocations by name (a binary heap on game time) and time-sliced routines.
/// Everything scheduled by a behaviour dies with its object and with a scene load; a delayed destruction belongs to
/// the world, not to whoever asked for it, so it still happens when the asker is gone first.
/// Invocations fire while the owner exists, enabled or not; routines stop when the owner is disabled or deactivated.
/// </summary>
public sealed class Scheduler
{
    /// <summary>Game seconds a due time may be missed by and still count as reached (sums of 1/60 fall just short).</summary>
    internal const double Tolerance = 1e-9;

    readonly World world;
    readonly PriorityQueue<Invocation, (double, long)> heap = new();
    readonly List<Invocation> deferred = new();
    readonly List<Routine> routines = new();
    long sequence;
    int liveInvocations;
    bool runningInvocations;
    bool routinesFinished;

    static readonly ConcurrentDictionary<(Type, string), Action<Behaviour>?> invokable = new();
    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> routineMethods = new();

    internal Scheduler(World world) => this.world = world;

    /// <summary>Delayed and repeating invocations and delayed destructions not yet run or cancelled.</summary>
    public int PendingInvocations => liveInvocations;

    public int RunningRoutines
    {
        get
        {
            int n = 0;
            foreach (var r in routines) if (!r.IsDone) n++;
            return n;
        }
    }

    // ------------------------------------------------------------ invocations

    /// <summary>A void method without parameters, public or not, declared on the type or a base type, as a direct call.</summary>
    static Action<Behaviour>? FindInvokable(Type type, string name) => invokable.GetOrAdd((type, name), static k =>
    {
        for (var t = k.Item1; t != null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(k.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                Type.EmptyTypes);
            if (m != null && m.ReturnType == typeof(void) && !m.IsGenericMethodDefinition && !m.ContainsGenericParameters)
                return (Action<Behaviour>)typeof(Scheduler).GetMethod(nameof(OpenCall), BindingFlags.Static | BindingFlags.NonPublic)!
                    .MakeGenericMethod(m.DeclaringType!).Invoke(null, new object[] { m })!;
        }
        return null;
    });

    // A delegate, not MethodInfo.Invoke: several times faster, and exceptions arrive unwrapped.
    static Action<Behaviour> OpenCall<T>(MethodInfo m) where T : class
    {
        var call = m.CreateDelegate<Action<T>>();
        return b => call((T)(object)b);
    }

    internal void Invoke(Behaviour owner, string operation, double delay, double interval)
    {
        var call = operation == null ? null : FindInvokable(owner.GetType(), operation);
        if (call == null)
        {
            world.Log.Once($"noop:{owner.GetType().FullName}.{operation}", LogLevel.Warning,
                $"{owner.GetType().Name} has no operation '{operation}' to invoke (on '{owner.OwnerOrNull?.Path}')");
            return;
        }
        if (owner.IsDestroyed) return;
        if (double.IsNaN(delay) || delay < 0) delay = 0;
        if (interval >= 0 && (interval <= 0 || double.IsNaN(interval)))
        {
            world.Log.Once($"interval:{owner.GetType().FullName}.{operation}", LogLevel.Warning,
                $"{owner.GetType().Name}.{operation}: a repeat interval must be above 0; it runs once");
            interval = -1;
        }
        var inv = new Invocation
        {
            Owner = owner, Operation = operation!, Call = call,
            Due = world.Clock.Time + delay, Interval = interval, Sequence = ++sequence,
        };
        owner.InvocationList().Add(inv);
        Enqueue(inv);
    }

    internal void ScheduleDestroy(SceneObject target, double delay)
    {
        var inv = new Invocation { DestroyTarget = target, Due = world.Clock.Time + delay, Interval = -1, Sequence = ++sequence };
        Enqueue(inv);
    }

    void Enqueue(Invocation inv)
    {
        liveInvocations++;
        // Whatever is scheduled while due calls run waits for the next frame, so a zero delay cannot loop forever.
        if (runningInvocations) deferred.Add(inv);
        else heap.Enqueue(inv, (inv.Due, inv.Sequence));
    }

    internal void Cancel(Behaviour owner, string? operation)
    {
        var list = owner.invocations;
        if (list == null) return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var inv = list[i];
            if (operation != null && inv.Operation != operation) continue;
            if (!inv.Cancelled) { inv.Cancelled = true; liveInvocations--; }
            list.RemoveAt(i);
        }
    }

    internal bool IsPending(Behaviour owner, string? operation)
    {
        var list = owner.invocations;
        if (list == null) return false;
        foreach (var inv in list)
            if (!inv.Cancelled && (operation == null || inv.Operation == operation)) return true;
        return false;
    }

    /// <summary>Calls the invocations whose game time has come, in due order (ties in the order they were asked for).</summary>
    internal void RunDueInvocations()
    {
        double now = world.Clock.Time + Tolerance;
        runningInvocations = true;
        try
        {
            while (heap.TryPeek(out var inv, out var key) && key.Item1 <= now)
            {
                heap.Dequeue();
                if (inv.Cancelled) continue;
                if (inv.DestroyTarget != null)
                {
                    inv.Cancelled = true;
                    liveInvocations--;
                    world.Destroy(inv.DestroyTarget);
                    continue;
                }
                var owner = inv.Owner;
                if (owner.IsDestroyed)
                {
                    inv.Cancelled = true;
                    liveInvocations--;
                    owner.invocations?.Remove(inv);
                    continue;
                }
                if (inv.Interval > 0)
                {
                    // Back in after this pass: a repeating call runs at most once a frame.
                    inv.Due += inv.Interval;
                    inv.Sequence = ++sequence;
                    deferred.Add(inv);
                }
                else
                {
                    inv.Cancelled = true;
                    liveInvocations--;
                    owner.invocations?.Remove(inv);
                }
                try { inv.Call(owner); }
                catch (Exception e) { world.ReportException(owner, inv.Operation, e); }
            }
        }
        finally
        {
            runningInvocations = false;
            foreach (var inv in deferred)
                if (!inv.Cancelled) heap.Enqueue(inv, (inv.Due, inv.Sequence));
            deferred.Clear();
        }
    }

    // ------------------------------------------------------------ routines

    internal Routine Start(Behaviour owner, IEnumerator body, string? name)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner, body, name);
        if (!owner.IsActiveAndEnabled)
        {
            world.Log.Once($"inactive-routine:{owner.GetType().FullName}.{name}", LogLevel.Warning,
                $"{owner.GetType().Name} on '{owner.OwnerOrNull?.Path}' cannot start a routine while it is disabled or inactive");
            r.IsDone = true;
            return r;
        }
        owner.RoutineList().Add(r);
        routines.Add(r);
        // The first step runs at once, like a call; later steps follow the waits.
        Step(r);
        return r;
    }

    internal Routine? StartByName(Behaviour owner, string method)
    {
        var m = method == null ? null : routineMethods.GetOrAdd((owner.GetType(), method), static k =>
        {
            for (var t = k.Item1; t != null && t != typeof(object); t = t.BaseType)
            {
                var found = t.GetMethod(k.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                    Type.EmptyTypes);
                if (found != null && typeof(IEnumerator).IsAssignableFrom(found.ReturnType)) return found;
            }
            return null;
        });
        if (m == null)
        {
            world.Log.Once($"noroutine:{owner.GetType().FullName}.{method}", LogLevel.Warning,
                $"{owner.GetType().Name} has no routine '{method}'");
            return null;
        }
        IEnumerator body;
        try { body = (IEnumerator)m.Invoke(owner, null)!; }
        catch (TargetInvocationException e) { world.ReportException(owner, method!, e.InnerException ?? e); return null; }
        return Start(owner, body, method);
    }

    internal void Stop(Routine r) => Finish(r);

    internal void StopByName(Behaviour owner, string name)
    {
        var list = owner.routines;
        if (list == null) return;
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i].Name == name) Finish(list[i]);
    }

    internal void StopRoutinesOf(Behaviour owner)
    {
        var list = owner.routines;
        if (list == null) return;
        for (int i = list.Count - 1; i >= 0; i--) Finish(list[i]);
    }

    void Finish(Routine r)
    {
        if (r.IsDone) return;
        r.IsDone = true;
        r.Owner.routines?.Remove(r);
        r.Condition = null;
        routinesFinished = true;
    }

    /// <summary>Advances routines; called once per frame and after each physics step.</summary>
    internal void RunRoutines(bool physics)
    {
        // Routines started during this pass wait for the next one.
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (r.IsDone) continue;
            if (!r.Owner.IsActiveAndEnabled) { Finish(r); continue; }
            bool ready;
            try { ready = Ready(r, physics); }
            catch (Exception e)
            {
                world.ReportException(r.Owner, (r.Name ?? "routine") + " wait", e);
                Finish(r);
                continue;
            }
            if (ready) Step(r);
        }
        if (!physics && routinesFinished)
        {
            routines.RemoveAll(static r => r.IsDone);
            routinesFinished = false;
        }
    }

    bool Ready(Routine r, bool physics)
    {
        var clock = world.Clock;
        if (r.Kind == Wait.Kind.Physics) return physics && clock.PhysicsStepCount > r.Since;
        if (physics || clock.FrameCount <= r.Since) return false;
        switch (r.Kind)
        {
            case Wait.Kind.GameSeconds:
                r.Elapsed += clock.ScaledDelta;
                return r.Elapsed >= r.Amount - Tolerance;
            case Wait.Kind.RealSeconds:
                r.Elapsed += clock.UnscaledDelta;
                return r.Elapsed >= r.Amount - Tolerance;
            case Wait.Kind.Condition:
                return r.Condition!() == r.Until;
            default:
                return true;
        }
    }

    void Step(Routine r)
    {
        while (r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                world.ReportException(r.Owner, r.Name ?? "routine", e);
                Finish(r);
                return;
            }
            if (r.IsDone) return; // stopped from inside its own step
            if (!moved)
            {
                r.Stack.Pop();
                continue;
            }
            var clock = world.Clock;
            r.Since = clock.FrameCount;
            r.Elapsed = 0;
            r.Condition = null;
            switch (top.Current)
            {
                case null:
                    r.Kind = Wait.Kind.Frame;
                    return;
                case Wait w:
                    r.Kind = w.What;
                    r.Amount = w.Length;
                    r.Condition = w.Condition;
                    r.Until = w.UntilTrue;
                    if (w.What == Wait.Kind.Physics) r.Since = clock.PhysicsStepCount;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case Routine other:
                    r.Kind = Wait.Kind.Condition;
                    r.Condition = DoneOf(other);
                    r.Until = true;
                    return;
                case SceneLoad load:
                    r.Kind = Wait.Kind.Condition;
                    r.Condition = DoneOf(load);
                    r.Until = true;
                    return;
                default:
                    r.Kind = Wait.Kind.Frame;
                    return;
            }
        }
        Finish(r);
    }

    // Made apart from Step: a lambda there would capture its case's variable in an object made on every step.
    static Func<bool> DoneOf(Routine other) => () => other.IsDone;
    static Func<bool> DoneOf(SceneLoad load) => () => load.IsDone || load.IsAbandoned;

    /// <summary>Drops everything: a scene load.</summary>
    internal void Clear()
    {
        while (heap.TryDequeue(out var inv, out _))
        {
            inv.Cancelled = true;
            inv.Owner?.invocations?.Clear();
        }
        foreach (var inv in deferred) inv.Cancelled = true;
        deferred.Clear();
        liveInvocations = 0;
        foreach (var r in routines.ToArray()) Finish(r);
        routines.Clear();
        routinesFinished = false;
    }
}
