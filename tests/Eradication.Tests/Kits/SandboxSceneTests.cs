/*
 * Runs the real Sandbox scene and its soldier templates from the repository's assets folder,
 * without a window. LoadSandbox reads the scene through a SceneFileSource and steps two frames,
 * and most tests then drive the world with debug commands, fed keys and stepped frames. The
 * template test instead uses the same kind of source only for templates and builds its own small
 * scene. Asserts on positions, counts and health depend on the asset data, so editing the scene
 * can break them.
 */
using System.Numerics;
using Eradication.Engine;
using Eradication.Kits;

namespace Eradication.Tests.Kits;

public class SandboxSceneTests
{
    static HeadlessHost LoadSandbox()
    {
        // Without an assets folder the tests stop here with a clear message instead of failing
        // later on a missing scene.
        var root = AssetRoot.FindInRepository() ?? throw new InvalidOperationException("no assets folder found");
        var source = new SceneFileSource(root, BehaviourCatalog.ForGame());
        // One source serves both the scenes and the table, so the two come from the same asset
        // root.
        var host = new HeadlessHost(new WorldOptions { Scenes = source, Table = source.ReadTable() });
        Assert.True(host.World.LoadScene("Sandbox"));
        // Two frames let the loaded behaviours start before a test looks at them.
        host.Frames(2);
        return host;
    }

    [Fact]
    public void The_sandbox_holds_the_player_racks_and_soldiers_of_three_kinds()
    {
        var host = LoadSandbox();
        var player = PlayerHealth.Find(host.World)!;
        // A small tolerance, because two frames of simulation have already moved the player's body
        // or let it settle.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 11), player.Object.Position) < 0.02f);
        Assert.True(CameraView.Main(host.World)!.IsMain);
        var inv = PlayerKit.InventoryOf(player.Object)!;
        Assert.Equal(StandardWeapons.Pistol, inv.Current!.WeaponNumber);
        Assert.True(inv.ByNumber(StandardWeapons.AssaultRifle)!.Owned);
        var soldiers = host.Scene.FindBehaviours<AiSoldier>();
        Assert.Equal(4, soldiers.Count);
        // Four soldiers with three distinct maximum healths means that two of them share a kind.
        Assert.Equal(3, soldiers.Select(s => s.MaxHealth).Distinct().Count());
        Assert.All(soldiers, s => Assert.Equal(HitPath.EnemyLayer, s.Object.Layer));
        Assert.Equal(11, host.Scene.FindBehaviours<RackWeapon>().Count);
        Assert.NotNull(host.Scene.FindBehaviour<KitHud>());
        Assert.NotNull(host.Scene.FindBehaviour<OnScreenControls>());
    }

    [Fact]
    public void Walking_up_to_a_rack_hands_over_its_gun_and_the_debug_commands_clear_the_arena()
    {
        var host = LoadSandbox();
        var player = PlayerHealth.Find(host.World)!;
        // The soldiers are live while the player stands at the rack, so without this the player
        // could die before the gun is checked.
        player.Invulnerable = true;
        // Null is the result these tests expect from a debug command that worked; the argument is
        // the object's path through its parents.
        Assert.Null(host.World.RunDebugCommand("teleport-to", new[] { "Racks/Heavy Rack/Sniper rifle" }));
        // These frames must cover both the pickup and the switch, since Current is checked as well
        // as Owned.
        host.Frames(40);
        var inv = PlayerKit.InventoryOf(player.Object)!;
        Assert.True(inv.ByNumber(StandardWeapons.SniperRifle)!.Owned);
        Assert.Equal(StandardWeapons.SniperRifle, inv.Current!.WeaponNumber);

        Assert.Null(host.World.RunDebugCommand("kill-enemies", new[] { "head" }));
        Assert.All(host.Scene.FindBehaviours<AiSoldier>(true), s => Assert.True(s.IsDead));
    }

    [Theory]
    [InlineData("Rifleman", 100f)]
    [InlineData("Heavy Soldier", 220f)]
    [InlineData("Scout Soldier", 60f)]
    public void Soldier_templates_come_alive_with_hit_boxes_and_fire_the_shared_bullet_template(string template, float health)
    {
        var root = AssetRoot.FindInRepository()!;
        var source = new SceneFileSource(root, BehaviourCatalog.ForGame());
        // The damage is set on the shared template before any soldier is cloned, so whichever
        // soldier fires, its bullet must carry 13.
        source.Get("Enemy Bullet")!.Get<EnemyBullet>()!.Damage = 13f; // what the game does per mode
        var host = new HeadlessHost(new WorldOptions { Templates = source });
        host.NewScene(s => s.Add(PlayerKit.Build()));
        var soldier = host.World.Clone(template, new Vector3(0, 0, -7), Angles.FromEuler(0, 180, 0))!;
        host.Frames(1);
        var ai = soldier.Get<AiSoldier>()!;
        Assert.Equal(health, ai.Health);
        Assert.Equal(HitPath.EnemyLayer, soldier.Layer);
        Assert.True(HitPath.IsEnemyHitBox(soldier.FindChild("head")!));
        Assert.True(HitPath.IsEnemyHitBox(soldier.FindChild("body")!));
        // No spread, so that a shot at the player does not miss by chance.
        ai.SpreadDegrees = 0;
        var player = PlayerHealth.Find(host.World)!;
        host.RunUntil(() => player.Health < 100, 10);
        // RunUntil stops at the first loss of health, so exactly one bullet counts: 100 - 13 = 87.
        Assert.Equal(87f, player.Health);
    }

    [Fact]
    public void Escape_pauses_the_sandbox_and_frees_the_cursor_and_again_resumes()
    {
        var host = LoadSandbox();
        Assert.True(host.World.Input.CursorLocked);
        host.World.Input.FeedKey("Escape", true);
        host.Frames(1);
        Assert.Equal(0f, host.Clock.TimeScale);
        Assert.Equal(CursorLock.None, KitCursor.LockState(host.World));
        Assert.False(host.World.Input.CursorLocked);
        var soldier = host.Scene.FindBehaviours<AiSoldier>()[0];
        var at = soldier.Object.Position;
        // With the time scale at 0 the frames still run but the soldier must not move at all,
        // hence the exact comparison.
        host.Frames(30);
        Assert.Equal(at, soldier.Object.Position);
        // The key has to be seen up for a frame, or the second FeedKey would not count as a new
        // press.
        host.World.Input.FeedKey("Escape", false);
        host.Frames(1);
        host.World.Input.FeedKey("Escape", true);
        host.Frames(1);
        Assert.Equal(1f, host.Clock.TimeScale);
        Assert.True(host.World.Input.CursorLocked);
    }

    [Fact]
    public void A_player_who_dies_in_the_sandbox_stands_at_the_start_again()
    {
        var host = LoadSandbox();
        var player = PlayerHealth.Find(host.World)!;
        // Moving the player away first makes the last assert prove a return to the start and not
        // just a revival in place.
        Assert.Null(host.World.RunDebugCommand("teleport-to", new[] { "Cover/Crate 4" }));
        Assert.Null(host.World.RunDebugCommand("damage-player", new[] { "1000" }));
        Assert.False(player.IsAlive);
        // The wait is in real seconds; by its end the player must be alive with full health again.
        host.RealSeconds(3.2);
        Assert.True(player.IsAlive);
        Assert.Equal(player.MaxHealth, player.Health);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 11), player.Object.Position) < 0.1f);
    }
}
