using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Eradication.Engine;

/// <summary>
/// The simulation of the running scene, over Jitter2. It runs inside the world's fixed step: it reads the
/// transforms that code changed, steps the bodies, writes dynamic bodies back to their objects, then calls the
/// contact and trigger hooks on the main thread, in a fixed order. Nothing here moves while no fixed step runs
/// (time scale 0), except what game code moves itself.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>A kinematic body whose transform jumps further than this in one step is teleported, not swept.</summary>
    const float TeleportDistance = 2f;

    readonly uint[] layerMatrix = new uint[Layers.Count];
    readonly List<Collider> colliders = new();
    readonly List<PhysicsBody> bodies = new();
    readonly Dictionary<ulong, Collider> shapeOwners = new();
    JWorld? jw;
    Vector3 gravity = new(0, -9.81f, 0);
    bool allowSleeping = true;
    int generation;

    internal PhysicsWorld(World world)
    {
        World = world;
        Array.Fill(layerMatrix, uint.MaxValue);
    }

    // The simulation keeps its data in unmanaged memory; a world dropped without a scene load (tests, tools) frees it here.
    ~PhysicsWorld() => jw?.Dispose();

    public World World { get; }

    public Vector3 Gravity
    {
        get => gravity;
        set { gravity = value; if (jw != null) jw.Gravity = value; }
    }

    /// <summary>Whether resting bodies may fall asleep (on by default; off costs time and changes nothing else).</summary>
    public bool AllowSleeping
    {
        get => allowSleeping;
        set { allowSleeping = value; if (jw != null) jw.AllowDeactivation = value; }
    }

    /// <summary>With at least this many awake dynamic bodies a step uses worker threads; results are the same either way.</summary>
    public int ThreadedStepThreshold { get; set; } = 64;

    /// <summary>Simulation steps taken by this world; pairs remember the step they were last seen in.</summary>
    internal long StepCount { get; private set; }

    // ------------------------------------------------------------ layers

    public bool LayersCollide(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (layerMatrix[a] & (1u << b)) != 0;
    }

    /// <summary>Sets whether objects on layers <paramref name="a"/> and <paramref name="b"/> meet (contacts, triggers, the character mover).</summary>
    public void SetLayersCollide(int a, int b, bool collide)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (collide)
        {
            layerMatrix[a] |= 1u << b;
            layerMatrix[b] |= 1u << a;
        }
        else
        {
            layerMatrix[a] &= ~(1u << b);
            layerMatrix[b] &= ~(1u << a);
        }
        if (!collide) foreach (var c in colliders) PruneContacts(c);
    }

    /// <summary>The layers that meet <paramref name="layer"/>, as a mask.</summary>
    public int CollisionMask(int layer)
    {
        CheckLayer(layer);
        return unchecked((int)layerMatrix[layer]);
    }

    internal bool Meet(int a, int b) => (layerMatrix[a] & (1u << b)) != 0;

    static void CheckLayer(int l)
    {
        if (l is < 0 or >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(l), l, "layer must be 0-31");
    }

    // ------------------------------------------------------------ the simulation world

    JWorld Jitter => jw ??= CreateJitterWorld();

    JWorld CreateJitterWorld()
    {
        var w = new JWorld
        {
            Gravity = gravity,
            AllowDeactivation = allowSleeping,
            // Same results with or without worker threads, so runs and tests repeat exactly.
            SolveMode = SolveMode.Deterministic,
            NarrowPhaseFilter = null,
        };
        w.BroadPhaseFilter = new PairFilter(this);
        return w;
    }

    /// <summary>Decides which shape pairs may touch; runs on worker threads during a threaded step, so it reads only cached values.</summary>
    sealed class PairFilter(PhysicsWorld physics) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IOwnedShape a || proxyB is not IOwnedShape b) return false;
            var ca = a.Owner;
            var cb = b.Owner;
            if (ca.CachedTrigger || cb.CachedTrigger) return false;
            // Two bodies that cannot be pushed must never get contacts: the solver cannot resolve them.
            if (!ca.CachedDynamic && !cb.CachedDynamic) return false;
            return physics.Meet(ca.CachedLayer, cb.CachedLayer);
        }
    }

    // ------------------------------------------------------------ step

    /// <summary>One fixed step: move bodies, then report contacts and triggers.</summary>
    internal void Step(float dt)
    {
        if (jw == null || dt <= 0) return;
        SyncFromScene(dt, stepping: true);
        int awake = 0;
        foreach (var b in bodies)
            if (!b.IsKinematic && b.JBody!.IsActive) awake++;
        jw.Step(dt, multiThread: awake >= ThreadedStepThreshold);
        StepCount++;
        WriteBack();
        Report();
    }

    internal void SceneUnloaded()
    {
        generation++;
        foreach (var c in colliders.ToArray()) ClearState(c);
        foreach (var b in bodies.ToArray()) ClearState(b);
        colliders.Clear();
        bodies.Clear();
        shapeOwners.Clear();
        contactPairs.Clear();
        triggerPairs.Clear();
        jw?.Dispose();
        jw = null;
    }

    /// <summary>Brings the simulation up to date with transforms moved by code since the last step.
    /// Steps do this themselves; call it when a query must see a move made in the same frame.</summary>
    public void SyncTransforms()
    {
        if (jw != null) SyncFromScene(0, stepping: false);
    }

    // ------------------------------------------------------------ registration

    internal void Add(Collider c)
    {
        if (c.Physics != null) return;
        c.Physics = this;
        colliders.Add(c);
        c.CachedLayer = c.Object.Layer;
        c.CachedTrigger = c.IsTrigger;
        Attach(c, ResolveBody(c));
    }

    internal void Remove(Collider c)
    {
        if (c.Physics != this) return;
        Detach(c);
        colliders.Remove(c);
        c.Physics = null;
    }

    internal void AddBody(PhysicsBody b)
    {
        if (b.Physics != null) return;
        b.Physics = this;
        bodies.Add(b);
        var jb = Jitter.CreateRigidBody();
        jb.Tag = b;
        b.JBody = jb;
        jb.Position = b.Object.Position;
        jb.Orientation = b.Object.Rotation;
        ApplySettings(b);
        if (!b.IsKinematic)
        {
            jb.Velocity = b.StoredVelocity;
            jb.AngularVelocity = b.StoredAngularVelocity;
        }
        // Claim the colliders below that were static or held by a body further up.
        foreach (var c in b.Object.GetAllInChildren<Collider>())
        {
            if (c.Physics != this || c.Body == b) continue;
            if (ResolveBody(c) != b) continue;
            Detach(c);
            c.Body = b;
            b.Colliders.Add(c);
        }
        b.Colliders.Sort(static (x, y) => x.Order.CompareTo(y.Order));
        RebuildShapes(b);
    }

    internal void RemoveBody(PhysicsBody b)
    {
        if (b.Physics != this) return;
        var jb = b.JBody!;
        b.StoredVelocity = b.IsKinematic ? Vector3.Zero : jb.Velocity;
        b.StoredAngularVelocity = b.IsKinematic ? Vector3.Zero : jb.AngularVelocity;
        var held = b.Colliders.ToArray();
        foreach (var c in held) ForgetShape(c);
        b.Colliders.Clear();
        jw!.Remove(jb);
        b.JBody = null;
        b.Physics = null;
        bodies.Remove(b);
        foreach (var c in held)
        {
            c.Body = null;
            c.JBody = null;
            c.Shape = null;
            Attach(c, ResolveBody(c));
        }
    }

    void ClearState(Collider c)
    {
        c.Physics = null;
        c.Body = null;
        c.JBody = null;
        c.Shape = null;
        c.OwnsJBody = false;
    }

    void ClearState(PhysicsBody b)
    {
        b.Physics = null;
        b.JBody = null;
        b.Colliders.Clear();
    }

    /// <summary>The nearest enabled body on the collider's object or above it.</summary>
    PhysicsBody? ResolveBody(Collider c)
    {
        if (c.StandsAlone) return null;
        for (var o = c.Object; o != null; o = o.Parent)
        {
            var list = o.Behaviours;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is PhysicsBody rb && rb.Physics == this) return rb;
        }
        return null;
    }

    void Attach(Collider c, PhysicsBody? body)
    {
        if (body == null)
        {
            var jb = Jitter.CreateRigidBody();
            jb.Tag = c;
            c.JBody = jb;
            c.OwnsJBody = true;
            c.Body = null;
            c.CachedDynamic = false;
            PlaceStatic(c, force: true);
            jb.MotionType = MotionType.Static;
        }
        else
        {
            c.Body = body;
            int i = body.Colliders.Count;
            while (i > 0 && body.Colliders[i - 1].Order > c.Order) i--;
            body.Colliders.Insert(i, c);
            RebuildShapes(body);
        }
    }

    void Detach(Collider c)
    {
        if (c.OwnsJBody)
        {
            ForgetShape(c);
            jw!.Remove(c.JBody!);
        }
        else if (c.Body != null)
        {
            var body = c.Body;
            body.Colliders.Remove(c);
            RebuildShapes(body);
        }
        c.Body = null;
        c.JBody = null;
        c.Shape = null;
        c.OwnsJBody = false;
        c.CachedDynamic = false;
    }

    void ForgetShape(Collider c)
    {
        if (c.Shape != null) shapeOwners.Remove(c.Shape.ShapeId);
    }

    void SetShape(Collider c, RigidBodyShape shape)
    {
        c.Shape = shape;
        shapeOwners[shape.ShapeId] = c;
    }

    /// <summary>Puts a static collider's own body where its object is; rebuilds the shape when size or scale changed.</summary>
    void PlaceStatic(Collider c, bool force)
    {
        var o = c.Object;
        var scale = o.WorldScale;
        var jb = c.JBody!;
        Vector3 pos = o.TransformPoint(c.Center);
        Quaternion rot = c.Upright ? Quaternion.Identity : o.Rotation;
        bool reshape = force || c.SyncedGeometry != c.GeometryVersion || scale != c.SyncedScale;
        if (force || pos != c.SyncedPosition) jb.Position = pos;
        if (force || rot != c.SyncedRotation) jb.Orientation = rot;
        if (!force && (pos != c.SyncedPosition || rot != c.SyncedRotation)) c.HasMoved = true;
        if (reshape)
        {
            if (c.Shape != null)
            {
                ForgetShape(c);
                jb.ClearShapes(MassInertiaUpdateMode.Preserve);
            }
            var shape = c.MakeShape(scale, c);
            jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            shapeOwners[shape.ShapeId] = c;
            c.Shape = shape;
        }
        c.SyncedPosition = pos;
        c.SyncedRotation = rot;
        c.SyncedScale = scale;
        c.SyncedGeometry = c.GeometryVersion;
    }

    /// <summary>Where a collider sits relative to its body's object, ignoring the body object's scale.</summary>
    static void RelativePose(Collider c, PhysicsBody b, out Vector3 pos, out Quaternion rot)
    {
        var o = c.Object;
        var bo = b.Object;
        if (o == bo)
        {
            pos = c.Center * o.WorldScale;
            rot = Quaternion.Identity;
            return;
        }
        var inv = Quaternion.Inverse(bo.Rotation);
        pos = Vector3.Transform(o.TransformPoint(c.Center) - bo.Position, inv);
        rot = Quaternion.Normalize(inv * o.Rotation);
    }

    /// <summary>Rebuilds a body's shapes from its colliders: centre of mass, inertia (triggers carry no mass), offsets.</summary>
    void RebuildShapes(PhysicsBody b)
    {
        b.ShapesDirty = false;
        var jb = b.JBody!;
        foreach (var c in b.Colliders) ForgetShape(c);
        if (jb.Shapes.Count > 0) jb.ClearShapes(MassInertiaUpdateMode.Preserve);

        int n = b.Colliders.Count;
        var prims = new RigidBodyShape[n];
        Vector3 com = Vector3.Zero;
        float totalMass = 0;
        for (int i = 0; i < n; i++)
        {
            var c = b.Colliders[i];
            RelativePose(c, b, out c.RelativePosition, out c.RelativeRotation);
            c.SyncedScale = c.Object.WorldScale;
            c.SyncedGeometry = c.GeometryVersion;
            prims[i] = c.MakeShape(c.SyncedScale, null);
            if (c.IsTrigger) continue;
            prims[i].CalculateMassInertia(out _, out _, out float m);
            com += c.RelativePosition * m;
            totalMass += m;
        }
        com = totalMass > 0 ? com / totalMass : Vector3.Zero;
        b.CenterOfMass = com;

        var shapes = new List<RigidBodyShape>(n);
        JSymmetricMatrix inertia = default;
        for (int i = 0; i < n; i++)
        {
            var c = b.Colliders[i];
            var offset = c.RelativePosition - com;
            RigidBodyShape shape = offset.LengthSquared() < 1e-12f && IsIdentity(c.RelativeRotation)
                ? c.MakeShape(c.SyncedScale, c)
                : new OwnedOffset(c, prims[i], offset, JMatrix.CreateFromQuaternion(c.RelativeRotation));
            shapes.Add(shape);
            c.JBody = jb;
            c.OwnsJBody = false;
            c.CachedDynamic = !b.IsKinematic;
            if (!c.IsTrigger)
            {
                shape.CalculateMassInertia(out var inertiaI, out _, out _);
                inertia = Add(inertia, inertiaI);
            }
        }
        if (shapes.Count > 0) jb.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        for (int i = 0; i < n; i++) SetShape(b.Colliders[i], shapes[i]);

        if (totalMass > 0) jb.SetMassInertia(Scale(inertia, b.Mass / totalMass), b.Mass, false);
        else jb.SetMassInertia(b.Mass);

        var o = b.Object;
        jb.Position = o.Position + Vector3.Transform(com, o.Rotation);
        jb.Orientation = o.Rotation;
        b.WrittenPosition = o.Position;
        b.WrittenRotation = o.Rotation;
        jb.SetActivationState(true);
    }

    static bool IsIdentity(Quaternion q) => MathF.Abs(q.W) > 0.999999f;

    static JSymmetricMatrix Add(in JSymmetricMatrix a, in JSymmetricMatrix b) =>
        new(a.M11 + b.M11, a.M12 + b.M12, a.M13 + b.M13, a.M22 + b.M22, a.M23 + b.M23, a.M33 + b.M33);

    static JSymmetricMatrix Scale(in JSymmetricMatrix a, float s) =>
        new(a.M11 * s, a.M12 * s, a.M13 * s, a.M22 * s, a.M23 * s, a.M33 * s);

    internal void ApplySettings(PhysicsBody b)
    {
        var jb = b.JBody;
        if (jb == null) return;
        // The simulation damps per step; the body's drag is per second.
        float dt = World.Clock.FixedDeltaTime;
        jb.Damping = (Math.Clamp(b.Drag * dt, 0f, 1f), Math.Clamp(b.AngularDrag * dt, 0f, 1f));
        jb.MotionType = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jb.AffectedByGravity = b.UseGravity;
        jb.EnableCcd = b.ContinuousCollision;
        jb.AllowedMotion = b.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
        foreach (var c in b.Colliders) c.CachedDynamic = !b.IsKinematic;
    }

    internal void MotionChanged(PhysicsBody b)
    {
        if (b.JBody == null) return;
        ApplySettings(b);
        if (b.IsKinematic)
        {
            b.JBody.Velocity = JVector.Zero;
            b.JBody.AngularVelocity = JVector.Zero;
            foreach (var c in b.Colliders) PruneContacts(c);
        }
        b.JBody.SetActivationState(true);
        b.WrittenPosition = b.Object.Position;
        b.WrittenRotation = b.Object.Rotation;
    }

    internal void GeometryChanged(Collider c)
    {
        if (c.OwnsJBody) PlaceStatic(c, force: false);
        else if (c.Body != null) RebuildShapes(c.Body);
    }

    internal void TriggerFlagChanged(Collider c)
    {
        c.CachedTrigger = c.IsTrigger;
        if (c.Body != null) c.Body.ShapesDirty = true;
        if (c.IsTrigger) PruneContacts(c);
        c.JBody?.SetActivationState(true);
    }

    /// <summary>Drops the simulation's contacts of a collider that the pair rules no longer allow.</summary>
    void PruneContacts(Collider c)
    {
        var jb = c.JBody;
        if (jb == null || c.Shape == null || jw == null) return;
        List<Arbiter>? doomed = null;
        foreach (var arb in jb.Contacts)
        {
            ref var data = ref arb.Handle.Data;
            ulong id = c.Shape.ShapeId;
            if (data.Key.Key1 != id && data.Key.Key2 != id) continue;
            ulong otherId = data.Key.Key1 == id ? data.Key.Key2 : data.Key.Key1;
            if (shapeOwners.TryGetValue(otherId, out var other) && Allowed(c, other)) continue;
            (doomed ??= new()).Add(arb);
        }
        if (doomed == null) return;
        foreach (var arb in doomed)
        {
            arb.Body1.SetActivationState(true);
            arb.Body2.SetActivationState(true);
            jw.Remove(arb);
        }
    }

    bool Allowed(Collider a, Collider b) =>
        !a.IsTrigger && !b.IsTrigger && (a.CachedDynamic || b.CachedDynamic) && Meet(a.CachedLayer, b.CachedLayer);

    // ------------------------------------------------------------ sync and write-back

    void SyncFromScene(float dt, bool stepping)
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            int layer = c.Object.Layer;
            if (layer != c.CachedLayer)
            {
                c.CachedLayer = layer;
                PruneContacts(c);
            }
            // Level geometry never moves: a collider whose object, parents and size are as they were last step
            // costs one walk up its parents, not a rebuilt transform.
            long stamp = c.Object.PlacementStamp;
            if (stamp == c.SyncedStamp && c.GeometryVersion == c.SyncedGeometry && c.Body is not { ShapesDirty: true }) continue;
            var want = ResolveBody(c);
            if (want != c.Body)
            {
                Detach(c);
                Attach(c, want);
                continue;
            }
            if (c.Body == null)
            {
                PlaceStatic(c, force: false);
                c.SyncedStamp = stamp;
                continue;
            }
            if (c.Body.ShapesDirty) continue;
            c.SyncedStamp = stamp;
            if (c.GeometryVersion != c.SyncedGeometry || c.Object.WorldScale != c.SyncedScale)
            {
                c.Body.ShapesDirty = true;
                continue;
            }
            // Only what lies between the collider and its body can move it within the body.
            long inBody = StampInBody(c.Object, c.Body.Object);
            if (inBody == c.SyncedStampInBody) continue;
            RelativePose(c, c.Body, out var rp, out var rr);
            if ((Vector3.DistanceSquared(rp, c.RelativePosition) > 1e-10f || MathF.Abs(Quaternion.Dot(rr, c.RelativeRotation)) < 0.999999f)
                && !MoveInPlace(c, c.Body, rp, rr))
                c.Body.ShapesDirty = true;
            else c.SyncedStampInBody = inBody;
        }

        foreach (var b in bodies)
        {
            if (b.ShapesDirty) RebuildShapes(b);
            var jb = b.JBody!;
            var o = b.Object;
            Vector3 pos = o.Position;
            Quaternion rot = o.Rotation;
            if (b.IsKinematic)
            {
                SyncKinematic(b, jb, pos, rot, dt, stepping);
                continue;
            }
            if (pos != b.WrittenPosition || rot != b.WrittenRotation)
            {
                jb.Position = pos + Vector3.Transform(b.CenterOfMass, rot);
                jb.Orientation = rot;
                jb.SetActivationState(true);
                b.WrittenPosition = pos;
                b.WrittenRotation = rot;
            }
            if (stepping)
            {
                if (b.PendingForce != Vector3.Zero || b.PendingImpulse != Vector3.Zero)
                {
                    jb.Velocity += (JVector)((b.PendingForce * dt + b.PendingImpulse) / b.Mass);
                    jb.SetActivationState(true);
                    b.PendingForce = b.PendingImpulse = Vector3.Zero;
                }
                b.StepVelocity = jb.Velocity;
            }
        }
    }

    /// <summary>The largest transform stamp from the collider's object up to, not including, its body's object.</summary>
    static long StampInBody(SceneObject o, SceneObject bodyObject)
    {
        long m = 0;
        for (var p = o; p != null && p != bodyObject; p = p.Parent) if (p.TransformStamp > m) m = p.TransformStamp;
        return m;
    }

    /// <summary>
    /// Moves one collider of a kinematic body (a soldier's hit boxes as he crouches) within the body without
    /// rebuilding all its shapes: a kinematic body's mass plays no part, so its centre stays where the last rebuild
    /// put it and only this shape's offset changes. False when the shape has no offset of its own to change.
    /// </summary>
    bool MoveInPlace(Collider c, PhysicsBody b, Vector3 relativePosition, Quaternion relativeRotation)
    {
        if (!b.IsKinematic || c.Shape is not OwnedOffset shape || c.IsTrigger) return false;
        shape.Translation = relativePosition - b.CenterOfMass;
        shape.Transformation = JMatrix.CreateFromQuaternion(relativeRotation);
        c.RelativePosition = relativePosition;
        c.RelativeRotation = relativeRotation;
        // Rays asked before the next step must find it where it is now.
        jw!.DynamicTree.Update(shape);
        b.JBody!.SetActivationState(true);
        return true;
    }

    static void SyncKinematic(PhysicsBody b, JBody jb, Vector3 pos, Quaternion rot, float dt, bool stepping)
    {
        b.PendingForce = b.PendingImpulse = Vector3.Zero;
        Vector3 target = pos + Vector3.Transform(b.CenterOfMass, rot);
        Vector3 delta = target - (Vector3)jb.Position;
        Quaternion turn = rot * Quaternion.Inverse(jb.Orientation);
        if (turn.W < 0) turn = -turn;
        float angle = 2f * MathF.Acos(Math.Clamp(turn.W, -1f, 1f));
        if (!stepping || delta.Length() > TeleportDistance || angle > 1f)
        {
            // Placed rather than moved: no sweep, no push.
            if (delta != Vector3.Zero) jb.Position = target;
            if (angle > 0) jb.Orientation = rot;
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            if (stepping) b.StepVelocity = Vector3.Zero;
            return;
        }
        // Moving by velocity lets the solver push dynamic bodies out of the way.
        var v = delta / dt;
        Vector3 w = Vector3.Zero;
        float s = MathF.Sqrt(MathF.Max(0, 1 - turn.W * turn.W));
        if (angle > 1e-6f && s > 1e-6f) w = new Vector3(turn.X, turn.Y, turn.Z) / s * (angle / dt);
        jb.Velocity = v;
        jb.AngularVelocity = w;
        b.StepVelocity = v;
        if (v != Vector3.Zero || w != Vector3.Zero) jb.SetActivationState(true);
    }

    void WriteBack()
    {
        foreach (var b in bodies)
        {
            var jb = b.JBody!;
            if (b.IsKinematic || !jb.IsActive) continue;
            Quaternion rot = jb.Orientation;
            var o = b.Object;
            o.Position = (Vector3)jb.Position - Vector3.Transform(b.CenterOfMass, rot);
            o.Rotation = rot;
            b.WrittenPosition = o.Position;
            b.WrittenRotation = o.Rotation;
        }
    }
}
