using System.Collections;
using System.Reflection;

namespace Eradication.Engine;

/// <summary>What a routine waits for between its steps. Yield one of these, null (next frame) or another IEnumerator (runs it to the end first).</summary>
public abstract class Wait
{
    internal abstract bool Ready(Clock clock, bool physicsStep);
    internal virtual void Begin() { }

    public static Wait Seconds(double gameSeconds) => new WaitGameSeconds(gameSeconds);
    public static Wait RealSeconds(double realSeconds) => new WaitRealSeconds(realSeconds);
    public static Wait Until(Func<bool> condition) => new WaitCondition(condition, true);
    public static Wait While(Func<bool> condition) => new WaitCondition(condition, false);
    public static readonly Wait NextFrame = new WaitNextFrame();
    public static Wait NextPhysicsStep => new WaitPhysics();

    /// <summary>Counts its own elapsed game time in double precision.</summary>
    sealed class WaitGameSeconds(double seconds) : Wait
    {
        double elapsed;
        internal override void Begin() => elapsed = 0;
        internal override bool Ready(Clock clock, bool physics)
        {
            if (physics) return false;
            elapsed += clock.ScaledDelta;
            return elapsed >= seconds;
        }
    }

    sealed class WaitRealSeconds(double seconds) : Wait
    {
        double elapsed;
        internal override void Begin() => elapsed = 0;
        internal override bool Ready(Clock clock, bool physics)
        {
            if (physics) return false;
            elapsed += clock.UnscaledDelta;
            return elapsed >= seconds;
        }
    }

    sealed class WaitCondition(Func<bool> condition, bool until) : Wait
    {
        internal override bool Ready(Clock clock, bool physics) => !physics && condition() == until;
    }

    sealed class WaitNextFrame : Wait
    {
        internal override bool Ready(Clock clock, bool physics) => !physics;
    }

    sealed class WaitPhysics : Wait
    {
        internal override bool Ready(Clock clock, bool physics) => physics;
    }
}

/// <summary>A running time-sliced routine.</summary>
public sealed class Routine
{
    internal readonly Behaviour Owner;
    internal readonly Stack<IEnumerator> Stack = new();
    internal Wait? Waiting;
    internal readonly string? Name;
    public bool IsDone { get; internal set; }

    internal Routine(Behaviour owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Stack.Push(body);
        Name = name;
    }
}

internal sealed class Invocation
{
    public Behaviour Owner = null!;
    public string Operation = "";
    public MethodInfo Method = null!;
    public double Due;
    public double Interval; // < 0: once
    public bool Cancelled;
    public long Sequence;
    public SceneObject? DestroyTarget; // a delayed destruction instead of a call
}

/// <summary>
/// Delayed and repeating invocations by name (a binary heap on game time) and time-sliced routines.
/// Everything scheduled by a behaviour dies with its object and with a scene load.
/// Invocations fire while the owner exists, enabled or not; routines stop when the owner is disabled or deactivated.
/// </summary>
public sealed class Scheduler
{
    readonly World world;
    readonly PriorityQueue<Invocation, (double, long)> heap = new();
    readonly List<Routine> routines = new();
    readonly List<Routine> startedThisFrame = new();
    long sequence;

    internal Scheduler(World world) => this.world = world;

    public int PendingInvocations => heap.Count;
    public int RunningRoutines => routines.Count(r => !r.IsDone) + startedThisFrame.Count;

    internal void Invoke(Behaviour owner, string operation, double delay, double interval)
    {
        var method = Operations.Find(owner.GetType(), operation, false);
        if (method == null)
        {
            world.Log.Once($"noop:{owner.GetType().FullName}.{operation}", LogLevel.Warning,
                $"{owner.GetType().Name} has no operation '{operation}' to invoke (on '{owner.Object.Path}')");
            return;
        }
        if (double.IsNaN(delay) || delay < 0) delay = 0;
        if (interval >= 0 && (interval <= 0 || double.IsNaN(interval)))
        {
            world.Log.Once($"interval:{owner.GetType().FullName}.{operation}", LogLevel.Warning,
                $"{owner.GetType().Name}.{operation}: a repeat interval must be above 0; it runs once");
            interval = -1;
        }
        var inv = new Invocation
        {
            Owner = owner, Operation = operation, Method = method,
            Due = world.Clock.Time + delay, Interval = interval, Sequence = ++sequence,
        };
        (owner.invocations ??= new()).Add(inv);
        heap.Enqueue(inv, (inv.Due, inv.Sequence));
    }

    internal void ScheduleDestroy(Behaviour? owner, SceneObject target, double delay)
    {
        var inv = new Invocation { Owner = owner!, DestroyTarget = target, Due = world.Clock.Time + delay, Interval = -1, Sequence = ++sequence };
        heap.Enqueue(inv, (inv.Due, inv.Sequence));
    }

    internal void Cancel(Behaviour owner, string? operation)
    {
        if (owner.invocations == null) return;
        foreach (var inv in owner.invocations)
            if (operation == null || inv.Operation == operation) inv.Cancelled = true;
        owner.invocations.RemoveAll(i => i.Cancelled);
    }

    internal bool IsPending(Behaviour owner, string operation) =>
        owner.invocations?.Any(i => !i.Cancelled && i.Operation == operation) ?? false;

    /// <summary>Calls the invocations whose game time has come, in due order.</summary>
    internal void RunDueInvocations()
    {
        double now = world.Clock.Time;
        while (heap.TryPeek(out var inv, out var key) && key.Item1 <= now)
        {
            heap.Dequeue();
            if (inv.Cancelled) continue;
            if (inv.DestroyTarget != null)
            {
                world.Destroy(inv.DestroyTarget);
                continue;
            }
            var owner = inv.Owner;
            if (owner.IsDestroyed)
            {
                inv.Cancelled = true;
                continue;
            }
            if (inv.Interval > 0)
            {
                // Re-queued after this pass, so a repeating call runs at most once per frame.
                inv.Due += inv.Interval;
                inv.Sequence = ++sequence;
                requeue.Add(inv);
            }
            else
            {
                inv.Cancelled = true;
                owner.invocations?.Remove(inv);
            }
            try { inv.Method.Invoke(owner, null); }
            catch (TargetInvocationException e) { world.ReportException(owner, inv.Operation, e.InnerException ?? e); }
        }
        foreach (var inv in requeue)
            if (!inv.Cancelled) heap.Enqueue(inv, (inv.Due, inv.Sequence));
        requeue.Clear();
    }

    readonly List<Invocation> requeue = new();

    // ------------------------------------------------------------ routines

    internal Routine Start(Behaviour owner, IEnumerator body, string? name)
    {
        var r = new Routine(owner, body, name);
        if (!owner.IsActiveAndEnabled)
        {
            world.Log.Warn($"{owner.GetType().Name} on '{owner.OwnerOrNull?.Path}' cannot start a routine while inactive");
            r.IsDone = true;
            return r;
        }
        // The first step runs at once, like a call; later steps follow the scheduler.
        Step(r, physics: false, first: true);
        if (!r.IsDone) startedThisFrame.Add(r);
        return r;
    }

    internal Routine? StartByName(Behaviour owner, string method)
    {
        var m = owner.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (m == null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
        {
            world.Log.Once($"noroutine:{owner.GetType().FullName}.{method}", LogLevel.Warning,
                $"{owner.GetType().Name} has no routine '{method}'");
            return null;
        }
        IEnumerator body;
        try { body = (IEnumerator)m.Invoke(owner, null)!; }
        catch (TargetInvocationException e) { world.ReportException(owner, method, e.InnerException ?? e); return null; }
        return Start(owner, body, method);
    }

    internal void Stop(Routine r) => r.IsDone = true;

    internal void StopByName(Behaviour owner, string name)
    {
        foreach (var r in routines) if (r.Owner == owner && r.Name == name) r.IsDone = true;
        foreach (var r in startedThisFrame) if (r.Owner == owner && r.Name == name) r.IsDone = true;
    }

    internal void StopRoutinesOf(Behaviour owner)
    {
        foreach (var r in routines) if (r.Owner == owner) r.IsDone = true;
        foreach (var r in startedThisFrame) if (r.Owner == owner) r.IsDone = true;
    }

    /// <summary>Advances routines; called once per frame and after each physics step.</summary>
    internal void RunRoutines(bool physics)
    {
        // Routines started during this frame begin waiting from the next frame.
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (r.IsDone) continue;
            if (r.Owner.IsDestroyed || !r.Owner.IsActiveAndEnabled) { r.IsDone = true; continue; }
            if (r.Waiting != null && !r.Waiting.Ready(world.Clock, physics)) continue;
            if (r.Waiting == null && physics) continue;
            Step(r, physics, first: false);
        }
        if (!physics)
        {
            routines.AddRange(startedThisFrame);
            startedThisFrame.Clear();
            routines.RemoveAll(r => r.IsDone);
        }
    }

    void Step(Routine r, bool physics, bool first)
    {
        while (r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                world.ReportException(r.Owner, r.Name ?? "routine", e);
                r.IsDone = true;
                return;
            }
            if (!moved)
            {
                r.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    r.Waiting = Wait.NextFrame;
                    return;
                case Wait w:
                    w.Begin();
                    r.Waiting = w;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case Routine other:
                    r.Waiting = Wait.Until(() => other.IsDone);
                    return;
                default:
                    r.Waiting = Wait.NextFrame;
                    return;
            }
        }
        r.IsDone = true;
    }

    /// <summary>Drops everything: a scene load.</summary>
    internal void Clear()
    {
        while (heap.TryDequeue(out var inv, out _)) inv.Cancelled = true;
        foreach (var r in routines) r.IsDone = true;
        foreach (var r in startedThisFrame) r.IsDone = true;
        routines.Clear();
        startedThisFrame.Clear();
    }
}
