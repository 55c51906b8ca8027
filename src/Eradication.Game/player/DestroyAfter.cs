using Eradication.Engine;

namespace Eradication.Game;

/// <summary>A projectile that flies straight ahead at 5 units a second and goes at its first real impact.</summary>
public sealed class DestroyAfter : Behaviour
{
    public const float Speed = 5f;
    /// <summary>Layers it flies through without noticing.</summary>
    public const int PassLayerA = 8, PassLayerB = 11;

    protected override void OnSceneStart()
    {
        if (Object.Get<PhysicsBody>() is { } body) body.Velocity = Object.Forward * Speed;
    }

    protected override void OnContactBegin(Contact contact) => Hit(contact.OtherObject);

    /// <summary>The projectile met <paramref name="other"/>: anything off the two pass layers ends it.</summary>
    public void Hit(SceneObject other)
    {
        if (other.Layer is PassLayerA or PassLayerB) return;
        Destroy(Object);
    }
}
