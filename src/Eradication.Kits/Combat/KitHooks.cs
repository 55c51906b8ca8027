using System.Runtime.CompilerServices;
using Eradication.Engine;

namespace Eradication.Kits;

/// <summary>Head or body: which part of an enemy a shot landed on.</summary>
public enum HitKind { Body = 0, Head = 1 }

/// <summary>One hit of a player weapon on an enemy hit box, as handed to the classification hook.</summary>
public sealed record HitInfo(HitKind Kind, SceneObject HitObject, IDamageable? Target, float Damage, System.Numerics.Vector3 Point);

/// <summary>
/// The points where the game plugs its own steps into the kits, one set per world. Each hook is a single
/// delegate the game assigns (assigning again replaces it), so registering on every scene load never doubles up.
/// </summary>
public sealed class KitHooks
{
    static readonly ConditionalWeakTable<World, KitHooks> perWorld = new();

    public static KitHooks Of(World world) => perWorld.GetValue(world, static _ => new KitHooks());

    /// <summary>
    /// True while enemies must keep still (the game's level state says paused). Static because the game's
    /// state is process-wide; it gets the world so a test can gate only its own.
    /// </summary>
    public static Func<World, bool>? PauseGate { get; set; }

    /// <summary>A gate for this world alone, beside the static one (tools, tests, a scene of its own).</summary>
    public Func<bool>? Paused { get; set; }

    public static bool IsPaused(World world) =>
        world.Clock.TimeScale == 0f || (PauseGate?.Invoke(world) ?? false) || (Of(world).Paused?.Invoke() ?? false);

    /// <summary>
    /// The bullet soldiers without a <see cref="AiSoldier.BulletTemplate"/> of their own fire (the level's bullet
    /// object, whose damage the game sets per mode); when null they use the template named by
    /// <see cref="AiSoldier.BulletTemplateName"/>.
    /// </summary>
    public SceneObject? EnemyBulletTemplate { get; set; }

    /// <summary>How hard this world's enemies fight (reaction, aim, damage); the game sets it per mode and level.</summary>
    public CombatDifficulty Difficulty { get; set; } = CombatDifficulty.Standard;

    /// <summary>Game time of the last enemy shot meant to land in this world (the enemies share one pace of hits).</summary>
    internal double LastLandingShot { get; set; } = double.NegativeInfinity;

    int sightBeats;

    /// <summary>The world's spent enemy bullets, kept for the next shots.</summary>
    internal BulletPool Bullets { get; } = new();

    /// <summary>The next enemy's place in the round of sight rays (0 to <paramref name="of"/> - 1), in turn.</summary>
    internal int NextSightBeat(int of) => sightBeats++ % of;

    /// <summary>The player's inventory was created: the place to decide owned slots and the first weapon.</summary>
    public Action<WeaponInventory>? PlayerCreated { get; set; }

    /// <summary>The inventory's first frame, before it draws its first weapon.</summary>
    public Action<WeaponInventory>? InventoryStarting { get; set; }

    /// <summary>The player lost health (never called while invulnerable). Arguments: health, damage taken.</summary>
    public Action<PlayerHealth, float>? PlayerDamaged { get; set; }

    /// <summary>The player's health reached zero. Without a hook the kit only stops the player.</summary>
    public Action<PlayerHealth>? PlayerDied { get; set; }

    /// <summary>A player shot reached an enemy hit box; runs before the damage is passed on.</summary>
    public Action<HitInfo>? HitClassified { get; set; }

    /// <summary>An AI soldier was hit and its health is at or below zero (runs on every such hit).</summary>
    public Action<AiSoldier>? AiEnemyDied { get; set; }

    /// <summary>A hit brought a kit enemy's hit points to zero or below; runs before the kit's own death steps.</summary>
    public Action<KitEnemy>? KitEnemyDied { get; set; }

    /// <summary>A grenade's blast went off. Arguments: centre, radius.</summary>
    public Action<System.Numerics.Vector3, float>? Blasted { get; set; }

    /// <summary>Runs a game hook; a failing hook is logged and the kit carries on.</summary>
    internal static void Run(World world, string what, Action call)
    {
        try { call(); }
        catch (Exception e) { world.Log.Error($"{what} hook failed: {e.GetType().Name}: {e.Message}"); }
    }
}
