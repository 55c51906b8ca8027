using System.Numerics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Eradication.Engine;

/// <summary>
/// Makes an object move under physics. Colliders on the object and on its children (down to the next body) become
/// its shape. A dynamic body is moved by the simulation and its position is written back to the object after each
/// physics step; a kinematic body follows its object's transform (set by code) and pushes dynamic bodies aside.
/// Moving a dynamic body's object by code teleports the body at the next step.
/// </summary>
public sealed class PhysicsBody : Behaviour
{
    float mass = 1f, drag, angularDrag = 0.25f;
    bool kinematic, useGravity = true, continuous, freezeRotation;
    Vector3 velocity, angularVelocity;

    // Simulation state, owned by PhysicsWorld; a clone starts without any.
    [NotCloned] internal PhysicsWorld? Physics;
    [NotCloned] internal JBody? JBody;
    [NotCloned] internal readonly List<Collider> Colliders = new();
    [NotCloned] internal bool ShapesDirty;
    [NotCloned] internal Vector3 CenterOfMass;
    [NotCloned] internal Vector3 WrittenPosition;
    [NotCloned] internal Quaternion WrittenRotation;
    [NotCloned] internal Vector3 PendingForce, PendingImpulse;
    [NotCloned] internal Vector3 StepVelocity;

    /// <summary>Kilograms; must be positive.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "mass must be positive");
            mass = value;
            if (Physics != null) ShapesDirty = true;
        }
    }

    /// <summary>A kinematic body is moved by its transform, not by forces or contacts.</summary>
    public bool IsKinematic
    {
        get => kinematic;
        set
        {
            if (kinematic == value) return;
            kinematic = value;
            Physics?.MotionChanged(this);
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; if (JBody != null) JBody.AffectedByGravity = value; }
    }

    /// <summary>Share of the speed lost per second (0: none, the default).</summary>
    public float Drag
    {
        get => drag;
        set { drag = Math.Clamp(value, 0f, 50f); Physics?.ApplySettings(this); }
    }

    /// <summary>Share of the spin lost per second; a little keeps tumbling bodies calm.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set { angularDrag = Math.Clamp(value, 0f, 50f); Physics?.ApplySettings(this); }
    }

    /// <summary>Sweeps fast bodies against what they would pass through between steps (costs more).</summary>
    public bool ContinuousCollision
    {
        get => continuous;
        set { continuous = value; if (JBody != null) JBody.EnableCcd = value; }
    }

    /// <summary>Keeps the body upright: contacts and forces never turn it.</summary>
    public bool FreezeRotation
    {
        get => freezeRotation;
        set
        {
            freezeRotation = value;
            if (JBody != null) JBody.AllowedMotion = value ? Jitter2.Dynamics.MotionAxes.Linear : Jitter2.Dynamics.MotionAxes.All;
        }
    }

    /// <summary>Metres per second. A kinematic body reads how fast its transform moved it over the last step and
    /// ignores what is set here (move its object instead).</summary>
    public Vector3 Velocity
    {
        get => JBody == null ? velocity : kinematic ? StepVelocity : (Vector3)JBody.Velocity;
        set
        {
            velocity = value;
            if (JBody != null && !kinematic)
            {
                JBody.Velocity = value;
                JBody.SetActivationState(true);
            }
        }
    }

    /// <summary>Radians per second about the axis the vector points along.</summary>
    public Vector3 AngularVelocity
    {
        get => JBody == null || kinematic ? angularVelocity : (Vector3)JBody.AngularVelocity;
        set
        {
            angularVelocity = value;
            if (JBody != null && !kinematic)
            {
                JBody.AngularVelocity = value;
                JBody.SetActivationState(true);
            }
        }
    }

    /// <summary>Resting bodies fall asleep and cost nothing until something touches or pushes them.</summary>
    public bool IsSleeping => JBody is { IsActive: false } && !kinematic;

    public void WakeUp() => JBody?.SetActivationState(true);

    /// <summary>Pushes a dynamic body: a force acting through the next physics step, or an instant impulse.</summary>
    public void AddForce(Vector3 force, ForceKind kind = ForceKind.Continuous)
    {
        if (!float.IsFinite(force.X) || !float.IsFinite(force.Y) || !float.IsFinite(force.Z)) return;
        if (kind == ForceKind.Impulse) PendingImpulse += force;
        else PendingForce += force;
    }

    internal Vector3 StoredVelocity { get => velocity; set => velocity = value; }
    internal Vector3 StoredAngularVelocity { get => angularVelocity; set => angularVelocity = value; }

    protected internal override void OnEnabled() => World.Physics.AddBody(this);

    protected internal override void OnDisabled() => Physics?.RemoveBody(this);
}
