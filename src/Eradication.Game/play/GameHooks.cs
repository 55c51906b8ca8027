using System.Runtime.CompilerServices;
using Eradication.Engine;
using Eradication.Kits;
using static Eradication.Game.GlobalGameHandler;

namespace Eradication.Game;

/// <summary>
/// The game's steps inside the kits: gun ownership when the player's inventory appears, head or body for every
/// hit on an enemy, the kill counting, waves, gifts and win of an enemy death, the player's death, and the pause
/// gate. Install once per world before a gameplay scene loads; the gameplay controller installs them again when
/// it is created, which catches a player created before it.
/// </summary>
public static class GameHooks
{
    public const int DeadBodyLayer = HitPath.DeadBodyLayer;
    public const float FailDelaySeconds = 3f;

    // Each inventory gets its creation step once, whichever of the player and the controller came first.
    static readonly ConditionalWeakTable<WeaponInventory, object> ownershipDone = new();
    // A body that is hit again (a grenade's blast) is not counted again.
    static readonly ConditionalWeakTable<AiSoldier, object> counted = new();

    public static void Install(World world)
    {
        var hooks = KitHooks.Of(world);
        hooks.PlayerCreated = inv => PlayerCreated(world, inv);
        hooks.InventoryStarting = inv => GunOwnership.InventoryStarting(inv, world.Prefs);
        hooks.HitClassified = HitClassified;
        hooks.AiEnemyDied = AiEnemyDied;
        hooks.KitEnemyDied = KitEnemyDied;
        hooks.PlayerDamaged = (health, _) => remaingHealth = health.Health;
        hooks.PlayerDied = _ => PlayerDied(world);
        hooks.Blasted = (at, radius) => CameraShake.Blast(world, at, radius);
        var characters = ThirdPersonHooks.Of(world);
        characters.EnemyDied = CharacterDied;
        KitHooks.PauseGate = IsPaused;
        KitDebugCommands.Register(world);

        foreach (var inv in world.Scene.FindBehaviours<WeaponInventory>(includeInactive: false))
            PlayerCreated(world, inv);
    }

    static void PlayerCreated(World world, WeaponInventory inv)
    {
        if (ownershipDone.TryGetValue(inv, out _)) return;
        ownershipDone.Add(inv, true);
        GunOwnership.PlayerCreated(inv, world.Prefs);
    }

    /// <summary>Enemies keep still while the level's game manager says paused.</summary>
    public static bool IsPaused(World world) =>
        SG9_GameManager.instance is { } gm && gm.Exists() && gm.Object.World == world && gm.State == GameStates.Paused;

    public static void HitClassified(HitInfo hit)
    {
        soundNumber = hit.HitObject.Name == HitPath.HeadName ? 1 : 0;
        FloatingNumbers.Hit(hit);
    }

    /// <summary>An AI enemy's hit found it at or below zero health (its collapse already ran).</summary>
    public static void AiEnemyDied(AiSoldier soldier)
    {
        if (counted.TryGetValue(soldier, out _)) return;
        counted.Add(soldier, true);
        var gp = GamePlayController.instance.OrNull();
        gp?.SoundPlay();
        if (soundNumber == 1) head_S_Count++;
        else if (soundNumber == 0) body_S_Count++;
        Emeny_Count++;
        if (gp != null && gp.endLess && Emeny_Count >= gp.LevelValue(gp.perWaveSpawnEnemiesLvlWise, nameof(gp.perWaveSpawnEnemiesLvlWise)))
        {
            gp.SecondWave = true;
            gp.endLess = false;
            gp.Enemie_on();
        }
        var root = soldier.Object;
        if (gp != null && root.Children.Count > 0) gp.Enemy_Gift_Open(root.Children[0]);
        // The whole body, hit boxes too: the weapons' masks leave this layer out.
        foreach (var o in root.SelfAndDescendants()) o.Layer = DeadBodyLayer;
        if (gp != null && Emeny_Count >= gp.LevelValue(gp.enemy_Number, nameof(gp.enemy_Number)))
            GamePanels.instance.OrNull()?.Success_Panel_on();
    }

    /// <summary>A kit enemy died: the objective tracker hears of it and its score label shows.</summary>
    public static void KitEnemyDied(KitEnemy enemy)
    {
        CountKill();
        ObjectiveHandler.instance.OrNull()?.EnemyKilled();
        if (enemy.Dpoints.OrNull() is { } label)
        {
            label.SetActive(true);
            if (label.Get<WorldText>() is { } text) text.Enabled = true;
        }
        Emeny_Count++;
        // In a level won by its kill count the dummy's kill may be the last one needed: it must be able to win.
        var gp = GamePlayController.instance.OrNull();
        if (gp != null && gp.Object.World == enemy.World && ObjectiveHandler.LevelCountOf(enemy.World) == 0
            && Emeny_Count >= gp.LevelValue(gp.enemy_Number, nameof(gp.enemy_Number)))
            GamePanels.instance.OrNull()?.Success_Panel_on();
    }

    public const double SinkAfterSeconds = 3, RemoveAfterSeconds = 5;

    // An objective level's kills count in its score tally too: a head hit as a head kill, anything else as a body kill.
    static void CountKill()
    {
        if (soundNumber == 1) head_S_Count++;
        else body_S_Count++;
    }

    /// <summary>A third-person enemy died: the objective tracker hears of it, its marker goes, the body sinks and is removed.</summary>
    public static void CharacterDied(AiCharacter character)
    {
        CountKill();
        ObjectiveHandler.instance.OrNull()?.EnemyKilled();
        character.MinimapMarker.OrNull()?.SetActive(false);
        character.CallLater(nameof(AiCharacter.Sinkit), SinkAfterSeconds);
        character.World.Destroy(character.Object, RemoveAfterSeconds);
    }

    static void PlayerDied(World world)
    {
        if (SG9_GameManager.instance.OrNull() is { } gm && gm.Object.World == world) gm.OnFailAfter(FailDelaySeconds);
        else world.Log.Info("the player died");
    }
}
