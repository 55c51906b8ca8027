using System.Numerics;

namespace Eradication.Engine;

/// <summary>One touching point of a contact, seen from the collider that receives it.</summary>
/// <param name="Point">World position, midway between the two surfaces.</param>
/// <param name="Normal">Unit normal pointing away from the other collider, toward this one.</param>
/// <param name="Separation">Distance between the surfaces along the normal; negative while they overlap.</param>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>
/// A contact between this object's collider and another, as handed to the contact hooks. A beginning or ending
/// contact is a report of its own; while a contact stays, the same report is refilled every step, so a hook that keeps
/// a stay report (or its points) for later copies what it needs.
/// </summary>
public sealed class Contact
{
    internal Contact(Collider collider, Collider other, IReadOnlyList<ContactPoint> points, Vector3 relativeVelocity)
    {
        Collider = collider;
        Other = other;
        Points = points;
        RelativeVelocity = relativeVelocity;
    }

    internal void Refill(IReadOnlyList<ContactPoint> points, Vector3 relativeVelocity)
    {
        Points = points;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The collider of the receiving side.</summary>
    public Collider Collider { get; }

    /// <summary>The collider touched.</summary>
    public Collider Other { get; }

    public SceneObject OtherObject => Other.Object;

    /// <summary>The body the other collider moves with; null for a static collider.</summary>
    public PhysicsBody? OtherBody => Other.AttachedBody;

    /// <summary>Touching points of this step; empty when the contact ends.</summary>
    public IReadOnlyList<ContactPoint> Points { get; private set; }

    /// <summary>Velocity of this side minus the other's, taken before the step that made the contact.</summary>
    public Vector3 RelativeVelocity { get; private set; }
}

/// <summary>The nearest (or each) thing a ray met.</summary>
public readonly struct RayHit
{
    internal RayHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider Collider { get; }
    public SceneObject Object => Collider.Object;

    /// <summary>The top of the hit object's hierarchy.</summary>
    public SceneObject Root => Collider.Object.Root;

    /// <summary>The body the hit collider moves with; null for a static collider.</summary>
    public PhysicsBody? Body => Collider.AttachedBody;

    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public float Distance { get; }

    public override string ToString() => $"{Collider.Object.Path} at {Distance:0.###}";
}

/// <summary>Whether a query reports trigger volumes.</summary>
public enum TriggerHits
{
    Ignore,
    Include,
}

/// <summary>How <see cref="PhysicsBody.AddForce"/> treats its vector.</summary>
public enum ForceKind
{
    /// <summary>A force in newtons acting through the next physics step only.</summary>
    Continuous,

    /// <summary>An instant change of momentum (newton-seconds).</summary>
    Impulse,
}

/// <summary>Which sides of a character mover touched something during one move.</summary>
[Flags]
public enum MoveHits
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>Layer masks: bit n stands for layer n.</summary>
public static class Layers
{
    public const int Count = 32;
    public const int Everything = -1;

    public static int Mask(params int[] layers)
    {
        int mask = 0;
        foreach (var l in layers)
        {
            if (l is < 0 or >= Count) throw new ArgumentOutOfRangeException(nameof(layers), l, "layer must be 0-31");
            mask |= 1 << l;
        }
        return mask;
    }

    public static bool Contains(int mask, int layer) => (mask & (1 << layer)) != 0;
}
