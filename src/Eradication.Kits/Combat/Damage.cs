using System.Numerics;
using Eradication.Engine;

namespace Eradication.Kits;

/// <summary>One portion of damage with where it came from.</summary>
public readonly record struct DamageInfo(float Amount, Vector3 Point, Vector3 Direction, SceneObject? Source = null, HitKind Kind = HitKind.Body);

/// <summary>How many of the player's shots met an enemy, and the last one: when (real time), where, and whether it killed.</summary>
public readonly record struct PlayerHits(int Count, double LastTime, HitKind LastKind, bool LastKilled);

/// <summary>Anything the kits' weapons and bullets can hurt.</summary>
public interface IDamageable
{
    bool IsAlive { get; }
    void ApplyDamage(in DamageInfo hit);
}

/// <summary>
/// Marks a collider object as a place an enemy can be hit. Tag the object "HitBox" and name the head one "head";
/// the enemy's root must be on <see cref="HitPath.EnemyLayer"/>.
/// </summary>
public sealed class HitBox : Behaviour
{
    /// <summary>Damage taken here is multiplied by this.</summary>
    public float DamageMultiplier = 1f;

    /// <summary>Radius of the box for the kits' own segment tests (bullets, grenades) where no collider answers.</summary>
    public float Radius = 0.3f;

    public IDamageable? Owner => Object.GetInParent<IDamageable>();

    public HitKind Kind => HitPath.KindOf(Object);

    protected override void OnEnabled() => LiveSet<HitBox>.Add(this);
    protected override void OnDisabled() => LiveSet<HitBox>.Remove(this);
}

/// <summary>Where a player's shot goes once it has hit something: classification, then damage.</summary>
public static class HitPath
{
    public const string HitBoxTag = "HitBox";
    public const string HeadName = "head";
    public const int EnemyLayer = 21;
    /// <summary>Layer the game moves dead bodies to; player weapons leave it out of their masks.</summary>
    public const int DeadBodyLayer = 24;
    /// <summary>Name of an operation taking one integer that shots also reach (the game's own damage receivers).</summary>
    public const string DamageOperation = "ApplyDamage";

    /// <summary>A hit box of an enemy: tagged "HitBox", its enemy's own root on the enemy layer. The enemy's root is
    /// the object carrying its damage receiver, so a squad kept under a group object counts like a lone soldier.</summary>
    public static bool IsEnemyHitBox(SceneObject o) => o.CompareTag(HitBoxTag) && EnemyRootOf(o).Layer == EnemyLayer;

    static SceneObject EnemyRootOf(SceneObject o) => o.GetInParent<IDamageable>() is Behaviour b ? b.Object : o.Root;

    public static HitKind KindOf(SceneObject o) => o.Name == HeadName ? HitKind.Head : HitKind.Body;

    /// <summary>
    /// A player weapon hit <paramref name="hit"/>. An enemy hit box runs the classification hook first and then
    /// hands the (multiplied) damage to its enemy; anything else gets the damage directly.
    /// </summary>
    public static void PlayerHit(World world, SceneObject hit, float damage, Vector3 point, Vector3 direction, SceneObject? source = null)
    {
        if (hit.IsDestroyed) return;
        if (IsEnemyHitBox(hit))
        {
            var kind = KindOf(hit);
            var box = hit.Get<HitBox>();
            float amount = damage * (box?.DamageMultiplier ?? 1f);
            var target = hit.GetInParent<IDamageable>();
            var hooks = KitHooks.Of(world);
            if (hooks.HitClassified is { } classify)
                KitHooks.Run(world, "hit classification", () => classify(new HitInfo(kind, hit, target, amount, point)));
            bool wasAlive = target?.IsAlive ?? false;
            target?.ApplyDamage(new DamageInfo(amount, point, direction, source, kind));
            if (target != null) Landed(world, kind, wasAlive && !target.IsAlive);
            return;
        }
        Deliver(world, hit, new DamageInfo(damage, point, direction, source));
    }

    sealed class Tally { public PlayerHits Last; }
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, Tally> tallies = new();

    /// <summary>The player's hits on enemies so far in this world (what the crosshair's hit marker shows).</summary>
    public static PlayerHits HitsOf(World world) => tallies.TryGetValue(world, out var t) ? t.Last : default;

    static void Landed(World world, HitKind kind, bool killed)
    {
        var t = tallies.GetValue(world, static _ => new Tally());
        t.Last = new PlayerHits(t.Last.Count + 1, world.Clock.RealTime, kind, killed);
    }

    /// <summary>
    /// Damage without classification: the first kit receiver up the parents, else the objects' own
    /// one-integer "ApplyDamage" operations. Returns whether anything took it.
    /// </summary>
    public static bool Deliver(World world, SceneObject hit, in DamageInfo info)
    {
        var target = hit.GetInParent<IDamageable>();
        if (target != null)
        {
            target.ApplyDamage(info);
            return true;
        }
        for (var o = hit; o != null; o = o.Parent)
        {
            bool any = false;
            foreach (var b in o.Behaviours.ToArray())
            {
                if (b.IsDestroyed || Operations.Find(b.GetType(), DamageOperation, true) == null) continue;
                any = true;
                Operations.TryInvoke(b, DamageOperation, (int)MathF.Round(info.Amount), out var error);
                if (error != null) world.Log.Error($"{b.GetType().Name}.{DamageOperation} on '{o.Path}' failed: {error.Message}");
            }
            if (any) return true;
        }
        return false;
    }
}
