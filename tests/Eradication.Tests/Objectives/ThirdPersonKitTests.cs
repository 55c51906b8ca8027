/*
 * Exercises third-person play: the player's movement, weapons and camera, computer-controlled
 * characters, pausing, and objects that explode. Each test builds a CharacterScene, feeds input or
 * calls a component directly, usually lets time run with Seconds or Frames, then reads positions,
 * modes, health or hook calls. The player starts at the origin and walks toward -Z, so enemies
 * ahead of him have a negative Z, and a yaw of 180 turns them to face him. Hooks are reached
 * through the scene's world, except KitHooks.PauseGate, which is static and has to be put back
 * after use.
 */
using System.Numerics;
using Eradication.Engine;
using Eradication.Kits;
using Eradication.Tests.Engine;
using Eradication.Tests.Kits;

namespace Eradication.Tests.Objectives;

public class ThirdPersonPlayerTests
{
    /// <summary>
    /// Walks for one second twice from the origin, first free and then with the Carry flag set.
    /// Both runs last equally long, so the ratio of the distances is the ratio of the speeds.
    /// </summary>
    [Fact]
    public void Carrying_slows_the_walk_and_shows_the_hostage_on_the_shoulder()
    {
        var k = new CharacterScene();
        var carried = k.Player.FindChild(ThirdPersonKit.CarriedName)!;
        Assert.False(carried.ActiveSelf);

        k.Host.Input.FeedVirtualAxis("Vertical", 1f);
        k.Seconds(1);
        // Forward is -Z, so the sign is turned to get a positive distance.
        float free = -k.Player.Position.Z;

        // Starting again from the origin lets the second distance be read straight from
        // Position.Z. The axis fed above stays held.
        k.Motor.Teleport(Vector3.Zero);
        k.Motor.Pose!.SetBool(PoseParameters.Carry, true);
        k.Seconds(1);
        float laden = -k.Player.Position.Z;

        Assert.True(carried.ActiveSelf);
        // The band is centred on CarrySpeedFactor itself, so retuning that value does not break
        // the test.
        Assert.InRange(laden / free, k.Motor.CarrySpeedFactor - 0.05f, k.Motor.CarrySpeedFactor + 0.05f);
    }

    /// <summary>
    /// Every selection gets a few frames before CurrentWeaponId is read. The rifle is the only
    /// weapon handed to the scene, so asking for the sniper rifle must leave the hands as they
    /// were, here empty.
    /// </summary>
    [Fact]
    public void Weapons_go_by_id_and_empty_hands_is_zero()
    {
        var k = new CharacterScene(null, StandardWeapons.AssaultRifle);
        k.Seconds(0.1);
        Assert.Equal(StandardWeapons.AssaultRifle, k.Motor.CurrentWeaponId);

        k.Motor.SelectWeapon(0);
        k.Seconds(0.05);
        Assert.Equal(0, k.Motor.CurrentWeaponId);

        k.Motor.SelectWeapon(StandardWeapons.SniperRifle); // not owned: nothing changes
        k.Seconds(0.05);
        Assert.Equal(0, k.Motor.CurrentWeaponId);

        k.Motor.SelectWeapon(StandardWeapons.AssaultRifle);
        k.Seconds(0.05);
        Assert.Equal(StandardWeapons.AssaultRifle, k.Motor.CurrentWeaponId);
    }

    /// <summary>
    /// Works in two halves: a direct Fire call shows that a shot from the shoulder does damage,
    /// then the held fire button shows that carrying blocks the shot.
    /// </summary>
    [Fact]
    public void Fire_shoots_from_the_shoulder_through_the_hit_path_and_not_while_carrying()
    {
        var k = new CharacterScene(null, StandardWeapons.Pistol);
        var enemy = k.AddEnemy(new Vector3(0, 0, -8), 180);
        // With his controller off, the enemy stays a fixed target at z = -8.
        enemy.Object.Get<AiController>()!.Enabled = false;
        k.Seconds(0.1);
        // Identity points the shoulder down -Z at the enemy, whatever direction the frames above
        // left it in.
        k.Player.FindChild(ThirdPersonKit.PivotName)!.LocalRotation = Quaternion.Identity;
        k.Player.Get<ThirdPersonControl>()!.Enabled = false;
        var pistol = k.Motor.Inventory!.ByNumber(StandardWeapons.Pistol)!;
        // The shoulder pivot sits at 1.55 m, level with the body box.
        Assert.True(pistol.Fire());
        Assert.True(enemy.Health < enemy.MaxHealth);

        // The control has to be on again for this half: with it off, an unchanged magazine would
        // say nothing about carrying.
        k.Player.Get<ThirdPersonControl>()!.Enabled = true;
        k.Motor.Pose!.SetBool(PoseParameters.Carry, true);
        int loaded = pistol.Loaded;
        k.Host.Input.FeedVirtualButton("Fire1", true);
        k.Seconds(0.5);
        Assert.Equal(loaded, pistol.Loaded);
    }

    /// <summary>
    /// The wall is 0.4 thick and centred on z = 2, so its near face is at 1.8. The camera must end
    /// in front of that face yet at least 0.5 behind the shoulder, which rules out both passing
    /// through the wall and collapsing into the player.
    /// </summary>
    [Fact]
    public void A_wall_behind_the_player_pulls_the_camera_in_front_of_it()
    {
        var k = new CharacterScene(s =>
        {
            var wall = s.Create("wall");
            wall.Position = new Vector3(0, 2, 2);
            wall.Add(new BoxCollider { Size = new Vector3(10, 4, 0.4f) });
        });
        var cam = k.World.Scene.Find(CameraView.MainName)!;
        var pivot = k.Player.FindChild(ThirdPersonKit.PivotName)!;
        k.Seconds(1);
        Assert.InRange(cam.Position.Z, pivot.Position.Z + 0.5f, 1.8f);
    }

    /// <summary>
    /// Fires twice at the same enemy, first straight out of the shoulder and then after turning to
    /// the crosshair. The first shot must miss; otherwise the hit at the end would not prove that
    /// the turn did anything.
    /// </summary>
    [Fact]
    public void The_gun_turns_to_what_the_crosshair_covers_beside_the_shoulder()
    {
        var k = new CharacterScene(null, StandardWeapons.Pistol);
        var cam = k.World.Scene.Find(CameraView.MainName)!;
        var follow = cam.Get<SmoothFollow>()!;
        // Straight ahead of the camera, which sits off to the right: a shot straight out of the shoulder misses.
        // Raised so its body is level with the camera's centre ray.
        var enemy = k.AddEnemy(new Vector3(follow.Offset.X, 0.5f, -15), 180);
        enemy.Controller!.Enabled = false;
        k.Seconds(0.1);
        var pistol = k.Motor.Inventory!.ByNumber(StandardWeapons.Pistol)!;
        var control = k.Player.Get<ThirdPersonControl>()!;
        // Switched off so that the aim set by hand below stays put, and only the explicit
        // AimAtCrosshair call changes it.
        control.Enabled = false;
        control.Aim!.LocalRotation = Quaternion.Identity;
        Assert.True(pistol.Fire());
        // Fire returned true although nobody was hurt: its result tells that a shot went off, not
        // that it landed.
        Assert.Equal(enemy.MaxHealth, enemy.Health);

        k.Seconds(0.5);
        // The pistol's own HitMask is passed in, so the crosshair is tested against the layers the
        // shot can hit.
        control.AimAtCrosshair(pistol.HitMask);
        Assert.True(pistol.Fire());
        Assert.True(enemy.Health < enemy.MaxHealth, "the shot lands where the crosshair is");
    }

    /// <summary>
    /// Covers death and return in one run. The forward axis stays held throughout, so a player who
    /// stands still after dying does so because he is dead and not for lack of input.
    /// </summary>
    [Fact]
    public void Respawn_puts_the_dead_player_back_on_the_point_alive()
    {
        var point = new SceneObject("respawn");
        var k = new CharacterScene(s => { s.Add(point); point.Position = new Vector3(5, 0, 5); });
        // The motor is given the same object that was put into the scene, and its position of (5,
        // 0, 5) is where Respawn has to bring the player.
        k.Motor.RespawnPoint = point;
        k.Host.Input.FeedVirtualAxis("Vertical", 1f);
        k.Seconds(0.5);
        k.Health.TakeDamage(10000);
        Assert.False(k.Health.IsAlive);
        Assert.True(k.Motor.IsDead);
        var fallen = k.Player.Position;
        k.Seconds(0.5);
        Assert.Equal(fallen.Z, k.Player.Position.Z, 3); // the dead do not walk

        // No frame runs after this call, so health, the dead flag and the position must all be
        // restored by Respawn itself, before the held axis can move the player again.
        k.Motor.Respawn();
        Assert.True(k.Health.IsAlive);
        Assert.Equal(k.Health.MaxHealth, k.Health.Health);
        Assert.False(k.Motor.IsDead);
        Fixture.AssertNear(new Vector3(5, 0, 5), k.Player.Position);
    }

    /// <summary>
    /// Desired gives the place the camera is heading for from the pivot's current pose. The test
    /// compares the camera with it at the start, one frame after a jump, and two seconds later.
    /// </summary>
    [Fact]
    public void The_camera_eases_after_the_shoulder_instead_of_jumping()
    {
        var k = new CharacterScene();
        var cam = k.World.Scene.Find(CameraView.MainName)!;
        var follow = cam.Get<SmoothFollow>()!;
        var pivot = k.Player.FindChild(ThirdPersonKit.PivotName)!;
        Fixture.AssertNear(follow.Desired(pivot), cam.Position, 1e-3f);
        Assert.True(cam.Position.Z > pivot.Position.Z, "behind the shoulder");

        k.Motor.Teleport(new Vector3(0, 0, -10));
        k.Host.Frames(1);
        float gap = Vector3.Distance(cam.Position, follow.Desired(pivot));
        // The jump is 10 m, so a gap near 10 would mean a camera that did not react and a gap near
        // 0 one that snapped. The range accepts only a part of the way covered.
        Assert.InRange(gap, 1f, 9.9f);
        k.Seconds(2);
        Fixture.AssertNear(follow.Desired(pivot), cam.Position, 0.01f);
    }
}

public class AiCharacterTests
{
    /// <summary>
    /// The hook must still be silent after one hit of 60 and must have run exactly once after
    /// three, so hitting a character who is already dead must not report him again.
    /// </summary>
    [Fact]
    public void A_death_runs_the_game_hook_once_and_stops_the_character()
    {
        var k = new CharacterScene();
        var enemy = k.AddEnemy(new Vector3(0, 0, -6), 180);
        int deaths = 0;
        ThirdPersonHooks.Of(k.World).EnemyDied = c => { deaths++; Assert.Same(enemy, c); };
        // The hit goes to the child collider object, not the root, so the hit path has to find the
        // character from one of his parts.
        var box = enemy.Object.FindChild("body")!;
        HitPath.PlayerHit(k.World, box, 60, box.Position, -Vector3.UnitZ);
        Assert.Equal(0, deaths);
        HitPath.PlayerHit(k.World, box, 60, box.Position, -Vector3.UnitZ);
        HitPath.PlayerHit(k.World, box, 60, box.Position, -Vector3.UnitZ);

        Assert.Equal(1, deaths);
        Assert.True(enemy.IsDead);
        Assert.False(enemy.Controller!.Enabled);
        Assert.True(enemy.Object.Get<PoseParameters>()!.GetBool(PoseParameters.Dead));
    }

    /// <summary>
    /// The enemy starts at height 0, so the final height is simply minus SinkDepth. The extra half
    /// second also shows that he stops there and does not go on sinking.
    /// </summary>
    [Fact]
    public void Sinkit_lowers_the_body_out_of_sight()
    {
        var k = new CharacterScene();
        var enemy = k.AddEnemy(new Vector3(0, 0, -30));
        enemy.ApplyDamage(new DamageInfo(1000, enemy.Object.Position, -Vector3.UnitZ));
        enemy.Sinkit();
        k.Seconds(enemy.SinkSeconds + 0.5);
        Assert.Equal(-enemy.SinkDepth, enemy.Object.Position.Y, 3);
    }

    /// <summary>
    /// Mixes two kinds of enemy: characters carrying the third-person components and a soldier from
    /// SoldierTemplates. All three must die, but EnemyDied counts two, because the soldier does not
    /// report through that hook.
    /// </summary>
    [Fact]
    public void Kill_enemies_reaches_characters_and_soldiers_through_the_hit_path()
    {
        var k = new CharacterScene();
        var a = k.AddEnemy(new Vector3(3, 0, -30));
        var b = k.AddEnemy(new Vector3(-3, 0, -40));
        var soldier = SoldierTemplates.Make(SoldierKind.Rifleman);
        k.World.Scene.Add(soldier);
        soldier.Position = new Vector3(0, 0, -50);
        var heads = new List<string>();
        // Hits land on body parts, so the root's name is taken to tell whose head it was.
        KitHooks.Of(k.World).HitClassified = h => heads.Add(h.HitObject.Root.Name + ":" + h.Kind);
        int deaths = 0;
        ThirdPersonHooks.Of(k.World).EnemyDied = _ => deaths++;

        Assert.Null(k.World.RunDebugCommand("kill-enemies", new[] { "head" }));

        Assert.True(a.IsDead && b.IsDead && !soldier.Get<AiSoldier>()!.IsAlive);
        Assert.Equal(2, deaths);
        Assert.Contains("Soldier:Head", heads);
        Assert.Contains("Rifleman:Head", heads);
    }

    /// <summary>
    /// The player is at the origin, so the two enemies are 30 m and 60 m away and a count of 1 must
    /// pick the first.
    /// </summary>
    [Fact]
    public void Kill_enemies_with_a_count_takes_the_nearest_only()
    {
        var k = new CharacterScene();
        var near = k.AddEnemy(new Vector3(0, 0, -30));
        var far = k.AddEnemy(new Vector3(0, 0, -60));
        Assert.Null(k.World.RunDebugCommand("kill-enemies", new[] { "1" }));
        Assert.True(near.IsDead);
        Assert.True(far.IsAlive);
    }

    /// <summary>
    /// Waypoints lie at x = 4 and x = -4 on a route centred where the enemy starts. He walks 4 m to
    /// the first and 8 m on to the second, so after about 12 m the index has gone 0, 1 and back to
    /// 0.
    /// </summary>
    [Fact]
    public void A_patrol_walks_the_first_waypoints_in_order()
    {
        var route = new SceneObject("route");
        var k = new CharacterScene(s =>
        {
            s.Add(route);
            route.Position = new Vector3(0, 0, 40);
            foreach (var x in new[] { 4f, -4f })
            {
                var p = new SceneObject("p");
                p.SetParent(route, false);
                p.LocalPosition = new Vector3(x, 0, 0);
            }
            // The group is added once the points are children of the route, so they are already
            // there for it to find.
            route.Add<WaypointGroup>();
        });
        k.Health.Invulnerable = true;
        var enemy = k.AddEnemy(new Vector3(0, 0, 40));
        var ai = enemy.Controller!;
        ai.Waypoints = route.Get<WaypointGroup>();
        var seen = new List<int>();
        for (int i = 0; i < 60 * 12; i++)
        {
            k.Host.Frames(1);
            // Notes the index only when it changes, which turns 720 frames into a short list of
            // the waypoints headed for.
            if (seen.Count == 0 || seen[^1] != ai.WaypointIndex) seen.Add(ai.WaypointIndex);
        }
        Assert.Equal(AiMode.Patrol, ai.Mode);
        Assert.True(seen.Count >= 3, string.Join(",", seen));
        Assert.Equal(new[] { 0, 1, 0 }, seen.Take(3));
    }

    /// <summary>
    /// The enemy starts 22 m away, facing the player, and has to come in to 10 m. The upper bound
    /// leaves half a metre of slack, while the lower bound is his own MinStandDistance, so
    /// overrunning fails too.
    /// </summary>
    [Fact]
    public void An_engaged_character_closes_to_its_maximum_standing_distance_and_fires()
    {
        var k = new CharacterScene();
        k.Health.Invulnerable = true;
        var enemy = k.AddEnemy(new Vector3(0, 0, -22), 180);
        var ai = enemy.Controller!;
        ai.MaxStandDistance = 10;
        k.Seconds(8);
        Assert.Equal(AiMode.Engage, ai.Mode);
        Assert.InRange(CharacterScene.Flat(enemy.Object.Position, k.Player.Position), ai.MinStandDistance, 10.5f);
        Assert.True(ai.ShotsFired > 0);
    }

    /// <summary>
    /// The friend's limit is set to 10 m, so 5 m apart lies inside it and 15 m outside. No frame
    /// runs between the damage and the check, so the alert has to be raised within ApplyDamage.
    /// </summary>
    [Theory]
    [InlineData(5f, true)]
    [InlineData(15f, false)]
    public void A_hurt_friend_alerts_characters_within_their_friend_hurt_distance(float apart, bool alerted)
    {
        var k = new CharacterScene();
        // Both far away and facing away from the player: only the hurt tells them.
        var hurt = k.AddEnemy(new Vector3(0, 0, -40));
        var friend = k.AddEnemy(new Vector3(apart, 0, -40));
        friend.Controller!.FriendHurtDistance = 10;
        hurt.ApplyDamage(new DamageInfo(10, hurt.Object.Position, -Vector3.UnitZ, k.Player));
        Assert.Equal(alerted ? AiMode.Search : AiMode.Patrol, friend.Controller.Mode);
    }

    /// <summary>
    /// The member starts several metres from the captain and gets six seconds to reach his slot.
    /// The distance is taken with Flat against the slot as it is at that moment, so a moving
    /// captain does not upset the check.
    /// </summary>
    [Fact]
    public void A_captain_brings_his_squad_in_and_members_keep_their_slots()
    {
        var k = new CharacterScene();
        var captain = k.AddEnemy(new Vector3(0, 0, -40), 0, CharacterKind.Captain);
        var member = k.AddEnemy(new Vector3(3, 0, -46));
        var follower = member.Object.Add<FormationFollower>();
        var squad = captain.Object.Get<SquadCaptain>()!;
        squad.squadMembers = new[] { follower };
        k.Seconds(6);
        var slot = squad.SlotOf(follower)!.Value;
        Assert.True(CharacterScene.Flat(member.Object.Position, slot) < 1f, $"at {member.Object.Position}, slot {slot}");

        // The member's mode is read without running a frame, so Alert must pass the news to the
        // squad directly.
        squad.Alert(k.Player.Position);
        Assert.Equal(AiMode.Search, member.Controller!.Mode);
    }
}

/// <summary>
/// The gate is a static field, and xUnit does not run tests of one collection side by side, so
/// tests in this collection cannot replace it under each other.
/// </summary>
[Collection(PauseGateCollection.Name)]
public class ThirdPersonPauseTests
{
    /// <summary>
    /// Runs the same scene for three seconds shut and three seconds open. The second half matters
    /// as much as the first: it shows that the input and the enemy's view of the player would have
    /// had an effect.
    /// </summary>
    [Fact]
    public void Nothing_moves_or_decides_while_the_gate_is_shut()
    {
        var k = new CharacterScene();
        k.Health.Invulnerable = true;
        var enemy = k.AddEnemy(new Vector3(0, 0, -22), 180);
        var old = KitHooks.PauseGate;
        var world = k.World;
        bool paused = true;
        // Answers true only for this test's world, so other worlds asking the static gate are not
        // held up. The lambda captures the variable, so clearing paused below opens the gate
        // without setting it again.
        KitHooks.PauseGate = w => w == world && paused;
        try
        {
            k.Host.Input.FeedVirtualAxis("Vertical", 1f);
            var at = enemy.Object.Position;
            k.Seconds(3);
            Fixture.AssertNear(Vector3.Zero, k.Player.Position);
            Assert.Equal(at, enemy.Object.Position);
            Assert.Equal(AiMode.Patrol, enemy.Controller!.Mode);
            Assert.Equal(0, enemy.Controller.ShotsFired);

            paused = false;
            k.Seconds(3);
            Assert.True(k.Player.Position.Z < -1f, "the player walks once the gate opens");
            Assert.NotEqual(AiMode.Patrol, enemy.Controller.Mode);
        }
        finally { KitHooks.PauseGate = old; }
    }
}

public class DestructionEffectTests
{
    /// <summary>
    /// Both rows must show the same explosion; the rows differ only in whether the tank carries a
    /// MissionObject, which decides if the hook is called.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Explode_switches_the_object_off_with_a_bang_and_reports_mission_objects(bool mission, int reports)
    {
        var tank = new SceneObject("tank");
        // The tag is what marks this object as the holder of the effect for
        // DestructionEffect.Find.
        var holder = new SceneObject("controls") { Tag = DestructionEffect.HolderTag };
        var k = new CharacterScene(s => { s.Add(tank); s.Add(holder); holder.Add<DestructionEffect>(); if (mission) tank.Add<MissionObject>(); });
        int reported = 0;
        ThirdPersonHooks.Of(k.World).MissionObjectDestroyed = o => { reported++; Assert.Same(tank, o); };
        var effect = DestructionEffect.Find(k.World)!;

        effect.Explode(tank);
        effect.Explode(tank); // already gone: nothing more

        Assert.False(tank.ActiveSelf);
        Assert.Equal(reports, reported);
        Assert.Equal(1, effect.Destroyed);
        Assert.Contains(k.World.Audio.History, p => p.Clip == SoundLibrary.Explosion);
        Assert.NotNull(k.World.Scene.Find("explosion"));
        // The explosion object is temporary: it must be in the scene right after the blast and
        // gone once ExplosionSeconds have passed.
        k.Seconds(effect.ExplosionSeconds + 0.1);
        Assert.Null(k.World.Scene.Find("explosion"));
    }
}
