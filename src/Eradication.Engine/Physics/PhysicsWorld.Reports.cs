/*
 * Turns the solver's contacts and a trigger overlap query into begin, stay and end calls on
 * behaviours. Step calls Report last, after StepCount has gone up and bodies are written back.
 * Report first collects both kinds: Track stamps every touching pair with the step number, and
 * CollectEnded takes out the pairs whose stamp is old. Then Dispatch walks the sorted lists, and
 * DispatchSide gathers the listeners for one side and calls them. The two pair dictionaries carry
 * state from step to step, while the lists are refilled each step. A change of generation during a
 * hook stops the rest.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Eradication.Engine;

// Contacts and trigger overlaps are worked out after each step on the main thread, compared with the step before,
// and handed to the hooks in a fixed order: contacts (begin, stay, end), then triggers (begin, stay, end), each
// sorted by the creation order of the two colliders.
public sealed partial class PhysicsWorld
{
    /// <summary>Contacts the solver predicts before the shapes meet are not reported until the gap is this small.</summary>
    const float TouchTolerance = 0.02f;

    /// <summary>
    /// The lasting record of two touching colliders, kept from the step they meet until the step
    /// they part. The collider with the lower Order is A, so a trigger may be on either side.
    /// </summary>
    sealed class Pair(Collider a, Collider b)
    {
        public readonly Collider A = a, B = b;
        public long Seen;
        /// <summary>
        /// Refreshed each step the pair touches and left alone when it ends, so the end hook still
        /// reaches the body's object after a collider was detached from it.
        /// </summary>
        public SceneObject? BodyObjectA, BodyObjectB;
        /// <summary>
        /// One list per side, because the normals point opposite ways. Null means that nobody on
        /// that side listened when the points were collected.
        /// </summary>
        public IReadOnlyList<ContactPoint>? PointsA, PointsB;
        public Vector3 VelocityA, VelocityB;
        // A contact that stays is reported every step; its report and points are refilled, not made again.
        public PointBuffer? StayPointsA, StayPointsB;
        public Contact? StayA, StayB;
    }

    /// <summary>Up to four points, refilled each step a contact stays.</summary>
    internal sealed class PointBuffer : IReadOnlyList<ContactPoint>
    {
        /// <summary>
        /// Four matches the contact slots that Slot can return. Add does not check for room, so
        /// Clear has to come before each refill, as CopyPoints does.
        /// </summary>
        readonly ContactPoint[] items = new ContactPoint[4];
        int count;

        public int Count => count;
        /// <summary>
        /// The cast lets one comparison refuse negative indexes too: -1 becomes 4294967295. Points
        /// left over from a fuller step lie beyond count and cannot be read.
        /// </summary>
        public ContactPoint this[int index] => (uint)index < (uint)count ? items[index] : throw new ArgumentOutOfRangeException(nameof(index));
        public void Clear() => count = 0;
        public void Add(in ContactPoint p) => items[count++] = p;

        public IEnumerator<ContactPoint> GetEnumerator()
        {
            for (int i = 0; i < count; i++) yield return items[i];
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>
    /// One bit per hook, so HooksOf can hold all that a type listens for in one value, and Wants
    /// can ask for two hooks at once.
    /// </summary>
    [Flags]
    enum Hooks
    {
        None = 0,
        ContactBegin = 1,
        ContactStay = 2,
        ContactEnd = 4,
        TriggerBegin = 8,
        TriggerStay = 16,
        TriggerEnd = 32,
    }

    /// <summary>
    /// Keyed by the two creation orders, lower first. These outlive the step, since telling begin
    /// from stay needs the step before; SceneUnloaded empties them.
    /// </summary>
    readonly Dictionary<(long, long), Pair> contactPairs = new();
    readonly Dictionary<(long, long), Pair> triggerPairs = new();
    readonly List<Pair> contactBegun = new(), contactStayed = new(), contactEnded = new();
    readonly List<Pair> triggerBegun = new(), triggerStayed = new(), triggerEnded = new();
    readonly List<IDynamicTreeProxy> candidates = new();
    readonly List<Behaviour> receivers = new();

    /// <summary>
    /// Shared by all physics worlds, hence the concurrent type. What a type overrides cannot
    /// change, so entries need no refresh.
    /// </summary>
    static readonly ConcurrentDictionary<Type, Hooks> hookCache = new();

    /// <summary>
    /// Must order the two colliders just as KeyOf does: orders 7 and 3 give A = 3, B = 7 and the
    /// key (3, 7), whichever collider was passed first.
    /// </summary>
    static Pair NewPair(Collider x, Collider y) => x.Order < y.Order ? new Pair(x, y) : new Pair(y, x);
    static (long, long) KeyOf(Collider x, Collider y) => x.Order < y.Order ? (x.Order, y.Order) : (y.Order, x.Order);

    /// <summary>Marks a pair as touching in this step: a new pair has begun, a known one stays. Null when already seen.</summary>
    static Pair? Track(Dictionary<(long, long), Pair> pairs, List<Pair> begun, List<Pair> stayed, Collider x, Collider y, long step) =>
        Track(pairs, begun, stayed, x, y, step, out _);

    /// <summary>
    /// In step 12, a pair missing from the dictionary begins, one with Seen 11 stays, and one with
    /// Seen 12 returns null so the caller skips it. On null, stays is false as well.
    /// </summary>
    static Pair? Track(Dictionary<(long, long), Pair> pairs, List<Pair> begun, List<Pair> stayed, Collider x, Collider y, long step, out bool stays)
    {
        var key = KeyOf(x, y);
        stays = false;
        if (pairs.TryGetValue(key, out var pair))
        {
            if (pair.Seen == step) return null;
            stayed.Add(pair);
            stays = true;
        }
        else
        {
            pair = NewPair(x, y);
            pairs.Add(key, pair);
            begun.Add(pair);
        }
        // Without this stamp CollectEnded would count the pair as ended in the very step it was
        // found.
        pair.Seen = step;
        pair.BodyObjectA = pair.A.Body?.Object;
        pair.BodyObjectB = pair.B.Body?.Object;
        return pair;
    }

    static readonly Comparison<Pair> byOrder = static (p, q) =>
    {
        // No two pairs in a list share both orders, as those form the dictionary key, so the
        // unstable List.Sort still gives one fixed result.
        int c = p.A.Order.CompareTo(q.A.Order);
        return c != 0 ? c : p.B.Order.CompareTo(q.B.Order);
    };

    void Report()
    {
        long step = StepCount;
        // Both collections finish before the first hook runs, so what a hook adds, moves or
        // removes cannot alter the news of this step.
        CollectContacts(step);
        CollectTriggers(step);
        // SceneUnloaded raises generation. Comparing with this copy after each hook shows whether
        // the pairs still belong to the running scene.
        int gen = generation;
        if (!Dispatch(contactBegun, Hooks.ContactBegin, gen)) return;
        if (!Dispatch(contactStayed, Hooks.ContactStay, gen)) return;
        if (!Dispatch(contactEnded, Hooks.ContactEnd, gen)) return;
        if (!Dispatch(triggerBegun, Hooks.TriggerBegin, gen)) return;
        if (!Dispatch(triggerStayed, Hooks.TriggerStay, gen)) return;
        Dispatch(triggerEnded, Hooks.TriggerEnd, gen);
    }

    // ------------------------------------------------------------ collecting

    void CollectContacts(long step)
    {
        contactBegun.Clear();
        contactStayed.Clear();
        contactEnded.Clear();
        foreach (var b in bodies)
        {
            // Nothing is lost by skipping these: PairFilter lets a pair through only if one side
            // is dynamic, so the contact is found from that body. Between two dynamic bodies it
            // turns up twice, and Track drops the second.
            if (b.IsKinematic) continue;
            foreach (var arb in b.JBody!.Contacts)
            {
                ref var data = ref arb.Handle.Data;
                if (Slots(ref data) == 0) continue;
                // The contact key holds shape ids, not colliders. A shape with no registered owner
                // cannot be reported, so its contact is passed over.
                if (!shapeOwners.TryGetValue(data.Key.Key1, out var c1) || !shapeOwners.TryGetValue(data.Key.Key2, out var c2)) continue;
                // The order of the shape ids need not match that of the bodies. From here c1
                // belongs to Body1, which CopyPoints relies on to turn the normal the right way.
                if (c1.JBody != arb.Body1) (c1, c2) = (c2, c1);
                // Leaving before Track also ends contacts: a pair that touched at 0.01 and has now
                // parted to 0.05 goes unstamped, and CollectEnded reports its end.
                if (MinSeparation(arb, ref data) > TouchTolerance) continue;

                if (Track(contactPairs, contactBegun, contactStayed, c1, c2, step, out bool stays) is not { } pair) continue;
                pair.VelocityA = VelocityOf(pair.A);
                pair.VelocityB = VelocityOf(pair.B);
                // Clears last step's points, so a side that no longer has listeners does not hand
                // out old ones.
                pair.PointsA = pair.PointsB = null;
                // Points are copied now: a hook may remove a body, and its contact data with it.
                bool wantA = Wants(pair.A, pair.BodyObjectA, Hooks.ContactBegin | Hooks.ContactStay);
                bool wantB = Wants(pair.B, pair.BodyObjectB, Hooks.ContactBegin | Hooks.ContactStay);
                // Listeners to the end hook alone do not cause a copy, because MakeContact gives
                // that hook an empty list.
                if (wantA || wantB) CopyPoints(arb, ref data, pair, pair.A == c1, wantA, wantB, stays);
            }
        }
        // Has to follow the whole loop, since a pair counts as ended when no contact stamped it.
        CollectEnded(contactPairs, contactEnded, step);
        contactBegun.Sort(byOrder);
        contactStayed.Sort(byOrder);
    }

    static void CollectEnded(Dictionary<(long, long), Pair> pairs, List<Pair> ended, long step)
    {
        foreach (var p in pairs.Values)
            if (p.Seen != step) ended.Add(p);
        // Once removed, the same two colliders get a new Pair and a begin hook if they meet again.
        foreach (var p in ended) pairs.Remove(KeyOf(p.A, p.B));
        ended.Sort(byOrder);
    }

    /// <summary>
    /// StepVelocity is stored in SyncFromScene before the solver runs, so hooks see the speed at
    /// impact and not what is left after the collision. A collider with no body that is not a
    /// CharacterMover counts as standing still.
    /// </summary>
    static Vector3 VelocityOf(Collider c) => c.Body != null ? c.Body.StepVelocity : c is CharacterMover m ? m.Velocity : Vector3.Zero;

    /// <summary>Points that are valid now or pushed in this step's solve (a sliding point may break as it is used).</summary>
    static uint Slots(ref ContactData d) => (d.UsageMask | (d.UsageMask >> 4)) & 0xFu;

    static ref ContactData.Contact Slot(ref ContactData d, int i)
    {
        if (i == 0) return ref d.Contact0;
        if (i == 1) return ref d.Contact1;
        if (i == 2) return ref d.Contact2;
        return ref d.Contact3;
    }

    /// <summary>
    /// Finds the smallest gap over the used slots, with each point placed from its body's position
    /// after the step. A gap is positive and an overlap negative: points at heights 0 and 0.01 with
    /// an upward normal give 0.01. With no slot in use the result is infinity, which fails the
    /// touch test.
    /// </summary>
    static float MinSeparation(Arbiter arb, ref ContactData d)
    {
        JVector p1 = arb.Body1.Position, p2 = arb.Body2.Position;
        float min = float.PositiveInfinity;
        uint slots = Slots(ref d);
        for (int i = 0; i < 4; i++)
        {
            if ((slots & (1u << i)) == 0) continue;
            ref var k = ref Slot(ref d, i);
            float sep = JVector.Dot((p2 + k.RelativePosition2) - (p1 + k.RelativePosition1), k.Normal);
            if (sep < min) min = sep;
        }
        return min;
    }

    static void CopyPoints(Arbiter arb, ref ContactData d, Pair pair, bool firstIsA, bool wantA, bool wantB, bool stays)
    {
        JVector p1 = arb.Body1.Position, p2 = arb.Body2.Position;
        uint slots = Slots(ref d);
        // A UsageMask of 0x21 gives slots 0x3, so two points. n is this count first, to size the
        // arrays, and then restarts as the write index.
        int n = System.Numerics.BitOperations.PopCount(slots);
        // A beginning contact gets points of its own (a hook may keep them); a staying one refills the pair's.
        ContactPoint[]? newA = null, newB = null;
        PointBuffer? stayA = null, stayB = null;
        if (stays)
        {
            // The buffer is made on the first step the contact stays and emptied on later ones, so
            // a hook that keeps the list will see its contents change.
            if (wantA) { stayA = pair.StayPointsA ??= new PointBuffer(); stayA.Clear(); }
            if (wantB) { stayB = pair.StayPointsB ??= new PointBuffer(); stayB.Clear(); }
        }
        else
        {
            if (wantA) newA = new ContactPoint[n];
            if (wantB) newB = new ContactPoint[n];
        }
        n = 0;
        for (int i = 0; i < 4; i++)
        {
            if ((slots & (1u << i)) == 0) continue;
            ref var k = ref Slot(ref d, i);
            Vector3 a = p1 + k.RelativePosition1, b = p2 + k.RelativePosition2;
            Vector3 normal = k.Normal;
            float sep = Vector3.Dot(b - a, normal);
            var mid = (a + b) * 0.5f;
            // The solver's normal pushes the second body away from the first.
            var towardA = firstIsA ? -normal : normal;
            // Both sides share the midpoint and the gap; only the normal flips. If A is the first
            // body and the solver's normal is (0, 1, 0), A receives (0, -1, 0) and B receives (0,
            // 1, 0).
            var forA = new ContactPoint(mid, towardA, sep);
            var forB = new ContactPoint(mid, -towardA, sep);
            if (newA != null) newA[n] = forA;
            if (newB != null) newB[n] = forB;
            stayA?.Add(forA);
            stayB?.Add(forB);
            // Counts points written, not slots visited: with slots 1 and 3 in use, the points land
            // at indexes 0 and 1.
            n++;
        }
        // At most one of the two is set, by whether the contact stays. Both are null if this side
        // has no listener.
        pair.PointsA = (IReadOnlyList<ContactPoint>?)stayA ?? newA;
        pair.PointsB = (IReadOnlyList<ContactPoint>?)stayB ?? newB;
    }

    void CollectTriggers(long step)
    {
        triggerBegun.Clear();
        triggerStayed.Clear();
        triggerEnded.Clear();
        // PairFilter refuses triggers, so the solver makes no contacts for them and overlaps are
        // looked up in the tree instead. Step returns early without a simulation world, so jw is
        // set here.
        var tree = jw!.DynamicTree;
        for (int i = 0; i < colliders.Count; i++)
        {
            var t = colliders[i];
            if (!t.IsTrigger || t.Shape == null || t.JBody == null) continue;
            var box = t.Shape.WorldBoundingBox;
            candidates.Clear();
            // Compares bounding boxes only, so it can return shapes that do not touch; the Overlap
            // call below settles it with the real shapes and poses.
            tree.Query(candidates, box);
            JQuaternion tq = t.JBody.Orientation;
            JVector tp = t.JBody.Position;
            foreach (var proxy in candidates)
            {
                if (proxy is not IOwnedShape owned) continue;
                var o = owned.Owner;
                // Two triggers do not report each other, so a pair is reached from its one trigger
                // side only.
                if (o == t || o.IsTrigger || o.Physics != this || o.JBody == null) continue;
                // Colliders of the same body do not set off its own triggers.
                if (o.Body != null && o.Body == t.Body) continue;
                if (!Mobile(t) && !Mobile(o)) continue;
                if (!Meet(t.Object.Layer, o.Object.Layer)) continue;
                JQuaternion oq = o.JBody.Orientation;
                JVector op = o.JBody.Position;
                var ts = t.Shape;
                var os = (RigidBodyShape)proxy;
                if (!NarrowPhase.Overlap(ts, os, tq, oq, tp, op)) continue;

                if (Track(triggerPairs, triggerBegun, triggerStayed, t, o, step) is null) continue;
            }
        }
        CollectEnded(triggerPairs, triggerEnded, step);
        triggerBegun.Sort(byOrder);
        triggerStayed.Sort(byOrder);
    }

    /// <summary>Level geometry that never moved does not report to triggers resting against it (a pickup on the floor).</summary>
    static bool Mobile(Collider c) => c.Body != null || c.StandsAlone || c.HasMoved;

    // ------------------------------------------------------------ dispatching

    /// <summary>False when a hook replaced the scene, so the rest of this step's news is stale.</summary>
    bool Dispatch(List<Pair> pairs, Hooks hook, int gen)
    {
        // Hooks may add or remove colliders, but these lists change only when the next step collects.
        foreach (var p in pairs)
        {
            // Side A hears of the pair before side B, which keeps the call order the same from run
            // to run.
            if (!DispatchSide(p, true, hook, gen)) return false;
            if (!DispatchSide(p, false, hook, gen)) return false;
        }
        return true;
    }

    bool DispatchSide(Pair p, bool sideA, Hooks hook, int gen)
    {
        var self = sideA ? p.A : p.B;
        var other = sideA ? p.B : p.A;
        var bodyObject = sideA ? p.BodyObjectA : p.BodyObjectB;
        Gather(self, bodyObject, hook);
        // Made when the first listener needs it and then shared by the others on this side;
        // trigger hooks get the other collider and need none.
        Contact? contact = null;
        // Hooks cannot start another dispatch, so the gathered list holds still while it is walked.
        foreach (var b in receivers)
        {
            // Asked again although Gather checked it, because a hook called earlier in this loop
            // may have stopped this behaviour.
            if (!b.Runnable) continue;
            try
            {
                switch (hook)
                {
                    case Hooks.TriggerBegin: b.OnTriggerBegin(other); break;
                    case Hooks.TriggerStay: b.OnTriggerStay(other); break;
                    case Hooks.TriggerEnd: b.OnTriggerEnd(other); break;
                    default:
                        contact ??= MakeContact(p, sideA, hook);
                        if (hook == Hooks.ContactBegin) b.OnContactBegin(contact);
                        else if (hook == Hooks.ContactStay) b.OnContactStay(contact);
                        else b.OnContactEnd(contact);
                        break;
                }
            }
            catch (Exception e)
            {
                // A failing hook is reported and the loop goes on, so the other listeners still
                // get their call.
                World.ReportException(b, HookName(hook), e);
            }
            // Checked after every hook, even one that threw, since it may have unloaded the scene
            // before failing.
            if (gen != generation) return false;
        }
        return true;
    }

    static Contact MakeContact(Pair p, bool sideA, Hooks hook)
    {
        var self = sideA ? p.A : p.B;
        var other = sideA ? p.B : p.A;
        // The points can be null even for begin and stay, when a listener appeared after
        // collection, for instance added by an earlier hook. It then gets an empty list.
        IReadOnlyList<ContactPoint> points = hook == Hooks.ContactEnd
            ? Array.Empty<ContactPoint>()
            : (sideA ? p.PointsA : p.PointsB) ?? Array.Empty<ContactPoint>();
        // Velocity of self as seen from other: self at 5 along X against a resting collider gives
        // 5, and the other side is told -5.
        var rel = sideA ? p.VelocityA - p.VelocityB : p.VelocityB - p.VelocityA;
        // Begin and end reports are new objects that later steps leave alone, unlike the refilled
        // stay report.
        if (hook != Hooks.ContactStay) return new Contact(self, other, points, rel);
        // The same report, refilled, every step the contact stays.
        ref var kept = ref sideA ? ref p.StayA : ref p.StayB;
        // kept refers to the pair's own field, so this assignment stores the report for later
        // steps. Refill needs no colliders, as a pair's two never change.
        if (kept == null) kept = new Contact(self, other, points, rel);
        else kept.Refill(points, rel);
        return kept;
    }

    static string HookName(Hooks h) => h switch
    {
        Hooks.ContactBegin => "contact begin",
        Hooks.ContactStay => "contact stay",
        Hooks.ContactEnd => "contact end",
        Hooks.TriggerBegin => "trigger begin",
        Hooks.TriggerStay => "trigger stay",
        _ => "trigger end",
    };

    /// <summary>The runnable behaviours that listen for a hook: on the collider's object, then on its body's object.</summary>
    void Gather(Collider c, SceneObject? bodyObject, Hooks hook)
    {
        receivers.Clear();
        var own = c.OwnerOrNull;
        if (own != null) GatherFrom(own, hook);
        // Without the comparison, a collider on the same object as its body would call each
        // listener twice.
        if (bodyObject != null && bodyObject != own) GatherFrom(bodyObject, hook);
    }

    void GatherFrom(SceneObject o, Hooks hook)
    {
        // An earlier hook may have destroyed the object, while the pair still refers to it.
        if (o.IsDestroyed) return;
        var list = o.Behaviours;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            // Listeners are copied out before any is called, so a hook may add or remove
            // behaviours on the object without upsetting the walk.
            if (b.Runnable && (HooksOf(b.GetType()) & hook) != 0) receivers.Add(b);
        }
    }

    /// <summary>
    /// Looks on the same two objects as Gather but does not ask whether a behaviour is runnable.
    /// One switched on between collecting and dispatching therefore still finds its points.
    /// </summary>
    bool Wants(Collider c, SceneObject? bodyObject, Hooks hooks)
    {
        var own = c.OwnerOrNull;
        return (own != null && WantsFrom(own, hooks)) || (bodyObject != null && bodyObject != own && WantsFrom(bodyObject, hooks));
    }

    static bool WantsFrom(SceneObject o, Hooks hooks)
    {
        var list = o.Behaviours;
        for (int i = 0; i < list.Count; i++)
            if ((HooksOf(list[i].GetType()) & hooks) != 0) return true;
        return false;
    }

    /// <summary>
    /// Reflection runs when a type is first met; later calls are a dictionary lookup, cheap enough
    /// for each pair in each step.
    /// </summary>
    static Hooks HooksOf(Type t) => hookCache.GetOrAdd(t, static type =>
    {
        var h = Hooks.None;
        if (Overrides(type, nameof(Behaviour.OnContactBegin), typeof(Contact))) h |= Hooks.ContactBegin;
        if (Overrides(type, nameof(Behaviour.OnContactStay), typeof(Contact))) h |= Hooks.ContactStay;
        if (Overrides(type, nameof(Behaviour.OnContactEnd), typeof(Contact))) h |= Hooks.ContactEnd;
        if (Overrides(type, nameof(Behaviour.OnTriggerBegin), typeof(Collider))) h |= Hooks.TriggerBegin;
        if (Overrides(type, nameof(Behaviour.OnTriggerStay), typeof(Collider))) h |= Hooks.TriggerStay;
        if (Overrides(type, nameof(Behaviour.OnTriggerEnd), typeof(Collider))) h |= Hooks.TriggerEnd;
        return h;
    });

    static bool Overrides(Type t, string name, Type arg)
    {
        // For a type that leaves the hook alone, the method found is declared by Behaviour itself.
        // An override in the type or in a class between it and Behaviour has another declaring
        // type and counts as listening.
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [arg]);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
