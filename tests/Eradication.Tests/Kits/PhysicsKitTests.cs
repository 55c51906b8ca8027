/*
 * Runs the kits against real colliders and checks where shots, bullets, grenades, sight and
 * walking bodies end up. Most tests start from a KitScene, whose player stands at the origin
 * facing -Z, add walls or soldiers ahead of it and run frames before they act. Soldiers that serve
 * as targets are disabled so that they hold still and don't fight back. Expected ranges follow
 * from the wall positions: the near face lies half a thickness from the centre.
 */
using System.Numerics;
using Eradication.Engine;
using Eradication.Kits;

namespace Eradication.Tests.Kits;

/// <summary>The kits on solid ground: walls stop walking, shots, bullets and sight.</summary>
public class PhysicsKitTests
{
    /// <summary>
    /// Scales a box collider to the given size around its centre, so a wall 0.4 thick at z = -5
    /// reaches from -5.2 to -4.8.
    /// </summary>
    static SceneObject Wall(KitScene k, Vector3 at, Vector3 size)
    {
        var w = k.World.Scene.Create("Wall");
        w.Position = at;
        w.LocalScale = size;
        w.Add<BoxCollider>();
        return w;
    }

    [Fact]
    public void A_shot_into_a_wall_leaves_a_hole_on_the_wall_and_hurts_nobody_behind_it()
    {
        var k = new KitScene();
        var wall = Wall(k, new Vector3(0, 1.5f, -5), new Vector3(6, 3, 0.4f));
        var soldier = k.AddSoldier(new Vector3(0, 0, -10));
        soldier.Enabled = false;
        k.Host.Frames(2);
        // Aims at eye height, so the shot runs nearly level through the wall towards the soldier
        // behind it.
        k.Camera.Get<PlayerCamera>()!.LookAt(new Vector3(0, 1.66f, -10));
        var pistol = k.Draw(StandardWeapons.Pistol);
        k.Host.Frames(1);
        Assert.True(pistol.Fire());
        Assert.Equal(100, soldier.Health);
        // The mark has to hang under the wall itself, which shows that the wall was what the shot
        // met.
        var hole = Assert.Single(wall.GetAllInChildren<DecalFade>());
        Assert.InRange(hole.Object.Position.Z, -4.85f, -4.75f);
    }

    [Fact]
    public void A_head_collider_answers_the_ray_as_a_head()
    {
        HitKind? kind = null;
        var k = new KitScene(h => h.HitClassified = hit => kind = hit.Kind);
        var soldier = k.AddSoldier(new Vector3(0, 0, -10));
        soldier.Enabled = false;
        k.Host.Frames(2);
        Assert.True(soldier.Object.FindChild("head")!.Get<Collider>() is { InSimulation: true }); // the physics world answers, not the fallback
        k.Camera.Get<PlayerCamera>()!.LookAt(soldier.Object.FindChild("head")!.Position);
        k.Draw(StandardWeapons.Pistol);
        k.Host.Frames(1);
        Assert.True(k.Inventory.Current!.Fire());
        Assert.Equal(HitKind.Head, kind);
    }

    [Fact]
    public void The_player_cannot_walk_through_a_wall()
    {
        var k = new KitScene();
        Wall(k, new Vector3(0, 1.5f, -3), new Vector3(6, 3, 0.4f));
        k.Host.Frames(2);
        k.World.Input.FeedKey("W", true);
        k.Seconds(2);
        // The near face is at -3 + 0.2 = -2.8, and the body's own width stops its centre before
        // that. Without the wall, two seconds of walking would go well past it.
        Assert.InRange(k.Player.Position.Z, -2.8f, -2f);
    }

    [Fact]
    public void A_wall_between_them_hides_the_player_from_a_soldier_and_stops_its_bullets()
    {
        var k = new KitScene();
        Wall(k, new Vector3(0, 1.5f, -4), new Vector3(8, 3, 0.4f));
        var soldier = k.AddSoldier(new Vector3(0, 0, -8));
        // Turned to face the player, so that the wall is what blocks the sight and not the
        // soldier's facing.
        soldier.Object.Rotation = Angles.FromEuler(0, 180, 0);
        k.Host.Frames(2);
        Assert.False(soldier.CanSee(k.Player));
        k.Seconds(2);
        Assert.Equal(0, soldier.ShotsFired);

        var bullet = SoldierTemplates.MakeBullet(40);
        k.World.Scene.Add(bullet);
        // Starts behind the wall and flies towards +Z, the player's side, so it has to meet the
        // wall before it could reach the player.
        bullet.Position = new Vector3(0, 1, -7);
        bullet.Rotation = Angles.LookRotation(Vector3.UnitZ, Vector3.UnitY);
        k.Seconds(1);
        Assert.Equal(100, k.Health.Health);
        Assert.True(bullet.IsDestroyed);
    }

    [Fact]
    public void A_thrown_grenade_bounces_on_the_floor_and_blows_up_when_its_fuse_runs_out()
    {
        var k = new KitScene();
        var grenade = k.Draw(StandardWeapons.Grenade);
        k.Host.Frames(1);
        Assert.True(grenade.Fire());
        var thrown = Assert.Single(k.World.Scene.FindBehaviours<Grenade>());
        float lowest = float.MaxValue;
        // The height is sampled while the grenade exists, and its lowest value shows whether it
        // sank through the floor.
        for (int i = 0; i < 120; i++) { k.Host.Frames(1); if (!thrown.IsDestroyed) lowest = MathF.Min(lowest, thrown.Object.Position.Y); }
        Assert.InRange(lowest, 0f, 0.2f); // on the floor, not through it
        Assert.True(thrown.Object.Position.Z < -8f, "thrown ahead of the player");
        // A full fuse length on top of the frames already run, so the fuse has run out however
        // long it is.
        k.Seconds(grenade.FuseSeconds);
        Assert.True(thrown.IsDestroyed);
        Assert.Contains(k.World.Audio.History, p => p.Clip == SoundLibrary.Explosion);
    }

    [Fact]
    public void A_plain_physics_ray_from_the_players_eye_meets_the_soldiers_hit_box_first()
    {
        var k = new KitScene();
        var soldier = k.AddSoldier(new Vector3(0, 0, -9));
        soldier.Enabled = false;
        k.Host.Frames(2);
        var head = soldier.Object.FindChild("head")!;
        k.Camera.Get<PlayerCamera>()!.LookAt(head.Position);
        // A bare ray with no mask and no skipping, unlike the kits' own. The head must be the
        // first thing in its way, ahead of any capsule around the soldier.
        Assert.True(k.World.Physics.Raycast(k.Camera.Position, k.Camera.Forward, out var hit));
        Assert.Same(head, hit.Object);
        Assert.True(HitPath.IsEnemyHitBox(hit.Object));
    }

    [Fact]
    public void A_soldier_placed_above_the_floor_comes_down_to_it()
    {
        var k = new KitScene();
        var soldier = k.AddSoldier(new Vector3(5, 2, -20)); // facing away, idle
        k.Seconds(2);
        Assert.InRange(soldier.Object.Position.Y, -0.02f, 0.05f);
        Assert.Equal(SoldierState.Idle, soldier.State);
    }

    [Fact]
    public void A_body_moved_to_the_dead_layer_by_the_death_hook_is_still_hit_and_reported_again()
    {
        int deaths = 0;
        var k = new KitScene(h => h.AiEnemyDied = s =>
        {
            deaths++;
            s.Object.GetInChildren<PhysicsBody>(true)!.Object.Root.Layer = HitPath.DeadBodyLayer; // what the game does
        });
        var soldier = k.AddSoldier(new Vector3(0, 0, -6));
        soldier.Enabled = false;
        // One point of health, so a single revolver shot kills.
        soldier.Health = 1;
        k.Host.Frames(2);
        var cam = k.Camera.Get<PlayerCamera>()!;
        cam.LookAt(soldier.Object.FindChild("body")!.Position);
        var revolver = k.Draw(StandardWeapons.Revolver);
        k.Host.Frames(1);
        Assert.True(revolver.Fire());
        Assert.Equal(1, deaths);
        Assert.Equal(HitPath.DeadBodyLayer, soldier.Object.Layer);
        k.Host.Frames(60); // lying down now
        // The body has fallen over since the first shot, so the aim has to be taken again.
        cam.LookAt(soldier.Object.FindChild("body")!.Position);
        // The revolver refuses to fire until its interval has passed.
        k.Seconds(revolver.FireInterval);
        Assert.True(revolver.Fire());
        // The hook runs again for a hit on a soldier who is already dead, so hook code must cope
        // with repeated calls.
        Assert.Equal(2, deaths);
    }

    [Fact]
    public void Without_any_ground_the_player_and_soldiers_stay_at_their_height_instead_of_falling_away()
    {
        // Built without KitScene, because that would add a floor.
        var host = new HeadlessHost();
        SceneObject player = null!, soldier = null!;
        host.NewScene(s =>
        {
            player = s.Add(PlayerKit.Build(new Vector3(3, 2, 0)));
            soldier = s.Add(SoldierTemplates.Make(SoldierKind.Scout));
            soldier.Position = new Vector3(0, 1, -30);
        });
        host.Frames(60);
        Assert.InRange(player.Position.Y, 1.98f, 2.02f);
        Assert.InRange(soldier.Position.Y, 0.98f, 1.02f);
        host.World.Input.FeedKey("Space", true);
        host.Frames(10);
        // Jumping still works with nothing underfoot, and the player then comes back to the
        // starting height of 2 and not to 0.
        Assert.True(player.Position.Y > 2.3f);
        host.World.Input.FeedKey("Space", false);
        host.Frames(120);
        Assert.InRange(player.Position.Y, 1.98f, 2.02f);
    }

    [Fact]
    public void A_soldier_walking_toward_a_noise_stops_at_a_wall_instead_of_passing_through()
    {
        var k = new KitScene();
        // The wall is 20 wide and spans x from -10 to 10, so the soldier can't just step round its
        // end.
        Wall(k, new Vector3(0, 1.5f, -5), new Vector3(20, 3, 0.4f));
        var soldier = k.AddSoldier(new Vector3(1, 0, -10));
        k.Host.Frames(2);
        // Longer than the six seconds simulated, so the soldier is still searching when the state
        // is checked.
        soldier.SearchSeconds = 10;
        // The noise lies at z = 2, on the far side of the wall from the soldier.
        soldier.Alert(new Vector3(0, 0, 2));
        k.Seconds(6);
        Assert.Equal(SoldierState.Searching, soldier.State);
        // The face on the soldier's side is at -5.2, and its body keeps the centre a little short
        // of that.
        Assert.InRange(soldier.Object.Position.Z, -6f, -5.3f);
        Assert.InRange(soldier.Object.Position.Y, -0.02f, 0.02f);
    }
}
