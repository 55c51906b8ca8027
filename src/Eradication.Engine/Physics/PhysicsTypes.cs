using System.Numerics;

namespace Eradication.Engine;

/// <summary>Base of every collider shape.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports overlaps instead of pushing back.</summary>
    public bool IsTrigger { get; set; }
}

public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>A contact between this object's collider and another.</summary>
public sealed class Contact
{
    public Collider Collider { get; init; } = null!;
    public Collider Other { get; init; } = null!;
    public SceneObject OtherObject => Other.Object;
    public IReadOnlyList<ContactPoint> Points { get; init; } = Array.Empty<ContactPoint>();
    public Vector3 RelativeVelocity { get; init; }
}
