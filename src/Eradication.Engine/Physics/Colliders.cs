using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Eradication.Engine;

/// <summary>
/// Base of every collision shape. A collider takes part in the simulation while it is enabled and its object is
/// active; it moves with the nearest enabled <see cref="PhysicsBody"/> on its object or above it, and otherwise stands
/// still where its object is (moving the object by code moves it at the next physics step).
/// The object's layer decides what it meets (see <see cref="PhysicsWorld.LayersCollide"/>).
/// </summary>
public abstract class Collider : Behaviour
{
    bool isTrigger;
    Vector3 center;

    // Simulation state, owned by PhysicsWorld; a clone starts without any.
    [NotCloned] internal PhysicsWorld? Physics;
    [NotCloned] internal PhysicsBody? Body;
    [NotCloned] internal JBody? JBody;
    [NotCloned] internal RigidBodyShape? Shape;
    [NotCloned] internal bool OwnsJBody;
    [NotCloned] internal int CachedLayer;
    [NotCloned] internal bool CachedTrigger;
    [NotCloned] internal bool CachedDynamic;
    [NotCloned] internal int GeometryVersion;
    [NotCloned] internal bool HasMoved;
    [NotCloned] internal int SyncedGeometry = -1;
    /// <summary>The object's placement stamp when the simulation last took its pose; unchanged means unmoved.</summary>
    [NotCloned] internal long SyncedStamp = -1;
    /// <summary>The largest stamp between the object and its body's object when its pose in the body was last taken:
    /// the body walking about leaves it as it is.</summary>
    [NotCloned] internal long SyncedStampInBody = -1;
    [NotCloned] internal Vector3 SyncedPosition, SyncedScale, RelativePosition;
    [NotCloned] internal Quaternion SyncedRotation, RelativeRotation;

    /// <summary>A trigger reports overlaps (trigger hooks) instead of pushing back. May be switched at any time.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            Physics?.TriggerFlagChanged(this);
        }
    }

    /// <summary>Centre of the shape in the object's own space.</summary>
    public Vector3 Center { get => center; set { if (center != value) { center = value; Touch(); } } }

    /// <summary>The body this collider moves with; null while static or outside the simulation.</summary>
    public PhysicsBody? AttachedBody => Body;

    /// <summary>True while the collider is part of the simulation.</summary>
    public bool InSimulation => Physics != null;

    /// <summary>A primitive centred on the origin, scaled by the object's scale; tagged when an owner is given.</summary>
    internal abstract RigidBodyShape MakeShape(Vector3 scale, Collider? owner);

    /// <summary>Stays upright in the world whatever its object's rotation (the character mover).</summary>
    internal virtual bool Upright => false;

    /// <summary>Never joins a rigid body: has a simulation body of its own.</summary>
    internal virtual bool StandsAlone => false;

    /// <summary>Size or placement changed: the simulation picks it up at once.</summary>
    internal void Touch()
    {
        GeometryVersion++;
        Physics?.GeometryChanged(this);
    }

    protected internal sealed override void OnEnabled() => World.Physics.Add(this);

    protected internal sealed override void OnDisabled() => Physics?.Remove(this);

    internal static float Safe(float v) => MathF.Max(MathF.Abs(v), 1e-4f);
}

/// <summary>An axis-aligned box in the object's space.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 size = Vector3.One;

    /// <summary>Full edge lengths.</summary>
    public Vector3 Size { get => size; set { if (size != value) { size = value; Touch(); } } }

    internal override RigidBodyShape MakeShape(Vector3 scale, Collider? owner)
    {
        var s = new JVector(Safe(size.X * scale.X), Safe(size.Y * scale.Y), Safe(size.Z * scale.Z));
        return owner == null ? new BoxShape(s) : new OwnedBox(owner, s);
    }
}

public sealed class SphereCollider : Collider
{
    float radius = 0.5f;

    public float Radius { get => radius; set { if (radius != value) { radius = value; Touch(); } } }

    internal override RigidBodyShape MakeShape(Vector3 scale, Collider? owner)
    {
        float r = Safe(radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z))));
        return owner == null ? new SphereShape(r) : new OwnedSphere(owner, r);
    }
}

/// <summary>A capsule along the object's Y axis; <see cref="Height"/> counts the rounded ends.</summary>
public sealed class CapsuleCollider : Collider
{
    float radius = 0.5f, height = 2f;

    public float Radius { get => radius; set { if (radius != value) { radius = value; Touch(); } } }
    public float Height { get => height; set { if (height != value) { height = value; Touch(); } } }

    internal override RigidBodyShape MakeShape(Vector3 scale, Collider? owner) => MakeCapsule(radius, height, scale, owner);

    internal static RigidBodyShape MakeCapsule(float radius, float height, Vector3 scale, Collider? owner)
    {
        float r = Safe(radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)));
        float h = MathF.Abs(height * scale.Y);
        float length = MathF.Max(0f, h - 2f * r);
        return owner == null ? new CapsuleShape(r, length) : new OwnedCapsule(owner, r, length);
    }
}

/// <summary>A cylinder along the object's Y axis.</summary>
public sealed class CylinderCollider : Collider
{
    float radius = 0.5f, height = 2f;

    public float Radius { get => radius; set { if (radius != value) { radius = value; Touch(); } } }
    public float Height { get => height; set { if (height != value) { height = value; Touch(); } } }

    internal override RigidBodyShape MakeShape(Vector3 scale, Collider? owner)
    {
        float r = Safe(radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)));
        float h = Safe(height * scale.Y);
        return owner == null ? new CylinderShape(h, r) : new OwnedCylinder(owner, h, r);
    }
}

/// <summary>A simulation shape that knows the collider it stands for.</summary>
internal interface IOwnedShape
{
    Collider Owner { get; }
}

internal sealed class OwnedBox(Collider owner, JVector size) : BoxShape(size), IOwnedShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class OwnedSphere(Collider owner, float radius) : SphereShape(radius), IOwnedShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class OwnedCapsule(Collider owner, float radius, float length) : CapsuleShape(radius, length), IOwnedShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class OwnedCylinder(Collider owner, float height, float radius) : CylinderShape(height, radius), IOwnedShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class OwnedOffset(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IOwnedShape
{
    public Collider Owner { get; } = owner;
}
