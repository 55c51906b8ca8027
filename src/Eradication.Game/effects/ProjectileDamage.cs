using Eradication.Engine;
using Eradication.Kits;

namespace Eradication.Game;

/// <summary>
/// A trigger that takes the loss a projectile carries (its negative <see cref="ProjectileScript.Damage"/>) and hands
/// it to the damage receiver of its own object (the range's live-fire vest and its hit-point pool). A round counts
/// once and is gone; rounds that heal pass.
/// </summary>
public sealed class ProjectileDamage : Behaviour
{
    protected override void OnTriggerBegin(Collider other)
    {
        var round = other.Object;
        if (!round.CompareTag(PlayerCollisionScript.ProjectileTag) || round.IsDestroyed) return;
        var projectile = round.Get<ProjectileScript>() ?? other.AttachedBody?.Object.Get<ProjectileScript>();
        if (projectile == null || !(projectile.Damage < 0)) return;
        Destroy(round);
        HitPath.Deliver(World, Object, new DamageInfo(-projectile.Damage, round.Position, round.Forward, projectile.Owner));
    }
}
