/*
 * Covers vehicle and player damage, checkpoints, projectiles, waypoint and squad setup, arming
 * volumes and the level intro. Tests use either an ObjectiveScene, which brings the mission
 * tracker, marks and panels, or the plainer CharacterScene, and call the component under test
 * directly or step frames. The classes share one xUnit collection because the code keeps state in
 * statics such as DamageManager.plHP and GlobalGameHandler.Level_number, and tests in one
 * collection do not run in parallel.
 */
using System.Numerics;
using Eradication.Engine;
using Eradication.Game;
using Eradication.Kits;
using Eradication.Tests.Game;

namespace Eradication.Tests.Objectives;

[Collection(GameStaticsCollection.Name)]
public class DamageManagerTests
{
    /// <summary>
    /// Builds a tagged object with a damage manager and a bar as its child. The tag must be set
    /// before the frame runs, since hit points are chosen from it, and the caller gets the manager
    /// after that has happened.
    /// </summary>
    static (ObjectiveScene k, DamageManager dm, SceneObject bar) Vehicle(string tag, bool mission = false)
    {
        var k = new ObjectiveScene("SS", "S").Start();
        var o = k.World.Scene.Create(tag);
        o.Tag = tag;
        if (mission) o.Add<MissionObject>();
        var bar = k.World.Scene.Create("bar", o);
        var dm = o.Add(new DamageManager { heath_bar = bar, HitSound = new List<SoundClip> { SoundClip.Named(SoundLibrary.Hit)! } }) as DamageManager;
        k.Host.Frames(1);
        return (k, dm!, bar);
    }

    [Theory]
    [InlineData(DamageManager.TankTag, 500, 0.2f)]
    [InlineData(DamageManager.CarTag, 400, 0.25f)]
    [InlineData(DamageManager.TurretTag, 400, 0.25f)]
    public void Vehicles_lose_hit_points_and_bar_per_hit_and_blow_up_once(string tag, int hp, float barStep)
    {
        var (k, dm, bar) = Vehicle(tag);
        Assert.Equal(hp, dm.HP);
        dm.ApplyDamage(100);
        Assert.Equal(hp - 100, dm.HP);
        Assert.Equal(1f - barStep, bar.LocalScale.X, 4);
        Assert.Equal(1f, bar.LocalScale.Y);
        Assert.Contains(k.World.Audio.History, p => p.Clip == SoundLibrary.Hit);

        var effect = DestructionEffect.Find(k.World)!;
        // One hit has landed already, so the loop adds the rest: four more for 500, three more for
        // 400, which brings HP to exactly 0.
        for (int i = 1; i < hp / 100; i++) dm.ApplyDamage(100);
        Assert.Equal(1, effect.Destroyed);
        // The flag starts true and turns false once the death has been handled, which keeps the
        // effect from playing twice.
        Assert.False(dm.checkonetime);
        Assert.False(dm.Object.ActiveSelf);
        dm.ApplyDamage(100); // HP is 0 still takes it, but the death was handled
        Assert.Equal(1, effect.Destroyed);
        Assert.Equal(0, k.Tracker.Progress); // not a mission object
    }

    [Fact]
    public void A_grenade_blast_reaches_a_vehicle_too()
    {
        var (k, dm, _) = Vehicle(DamageManager.TankTag);
        var g = k.World.Scene.Create("grenade");
        g.Position = dm.Object.Position + new Vector3(1, 0, 0);
        var grenade = (Grenade)g.Add(new Grenade { Damage = 150, Radius = 5 });
        grenade.Explode();
        // At distance 1 of a radius of 5 the blast has lost some force, but must still cost
        // between 100 and 150 of the tank's 500.
        Assert.InRange(dm.HP, 500 - 150, 500 - 100);
    }

    [Theory]
    [InlineData(0, -10)]
    [InlineData(-1, -1)]
    public void Exactly_zero_still_takes_hits_and_negative_ignores_them(int start, int after)
    {
        var (_, dm, bar) = Vehicle(DamageManager.TankTag);
        dm.HP = start;
        // Marks the death as already handled, so the hit changes only the numbers and does not
        // blow the vehicle up.
        dm.checkonetime = false;
        dm.ApplyDamage(10);
        Assert.Equal(after, dm.HP);
        // From 0 the hit still counts and takes 10 / 500 = 0.02 off the bar; from -1 the bar stays
        // full.
        Assert.Equal(start == 0 ? 1f - 0.02f : 1f, bar.LocalScale.X, 4);
    }

    [Fact]
    public void The_player_pool_runs_out_into_the_fail_dialog()
    {
        var k = new ObjectiveScene("SS", "S").Start();
        var body = k.World.Scene.Create("soldier body");
        body.Tag = DamageManager.PlayerTag;
        var barObject = k.World.Scene.Create("plbar");
        var img = (UiImage)barObject.Add(new UiImage { FillAmount = 1f });
        var dm = (DamageManager)body.Add(new DamageManager { plbar = barObject });
        k.Host.Frames(1);
        // The body's own 40000 is not what kills the player; the shared static pool checked below
        // is.
        Assert.Equal(40000, dm.HP);
        dm.ApplyDamage(4000);
        Assert.Equal(4000, DamageManager.plHP);
        // After 4000 damage 4000 is left and the bar shows half, so the pool held 8000 and the
        // next equal hit empties it.
        Assert.Equal(0.5f, img.FillAmount, 4);
        Assert.False(k.Panels.IsCallPending(nameof(GamePanels.fail)));
        dm.ApplyDamage(4000);
        Assert.True(k.Panels.IsCallPending(nameof(GamePanels.fail)));
        Assert.True(dm.checkonetime, "a player's death stays unhandled");
        // The body is removed only after a delay, so it is checked once 1.6 s have passed.
        k.Seconds(1.6);
        Assert.True(body.IsDestroyed);

        // The pool is spent for everyone: any damage manager not yet dead goes at its next hit.
        var tank = k.World.Scene.Create("tank");
        tank.Tag = DamageManager.TankTag;
        var tdm = (DamageManager)tank.Add(new DamageManager { heath_bar = k.World.Scene.Create("bar", tank) });
        k.Host.Frames(1);
        tdm.ApplyDamage(1);
        // The tank still has 499 of its own 500 points, so its going can only come from the empty
        // player pool.
        Assert.Equal(499, tdm.HP);
        Assert.False(tank.ActiveSelf);
    }
}

[Collection(GameStaticsCollection.Name)]
public class LevelHelperTests
{
    [Fact]
    public void A_checkpoint_ignores_enemies_and_advances_once_for_the_player()
    {
        var k = new ObjectiveScene("SSS", "S").Start();
        var cp = k.Marks[0][0][0].Get<CheckPoint>()!;
        var enemy = new SceneObject("e") { Tag = AiCharacter.EnemyTag };
        cp.Touched(enemy);
        Assert.Equal(0, k.Tracker.Progress);
        Assert.True(cp.Object.ActiveSelf);
        cp.Touched(k.Player);
        // The second touch must do nothing: the first one advanced the objective and switched the
        // checkpoint off.
        cp.Touched(k.Player);
        Assert.Equal(1, k.Tracker.Progress);
        Assert.False(cp.Object.ActiveSelf);
    }

    [Theory]
    [InlineData(8, false)]
    [InlineData(11, false)]
    [InlineData(0, true)]
    [InlineData(21, true)]
    public void The_straight_projectile_passes_layers_8_and_11_and_stops_at_anything_else(int layer, bool gone)
    {
        var k = new CharacterScene();
        var shot = k.World.Scene.Create("shot");
        // Well away from the player at the origin, so that nothing but the direct Hit call below
        // touches the shot.
        shot.Position = new Vector3(10, 1, 10);
        shot.Add(new SphereCollider { Radius = 0.1f });
        shot.Add<PhysicsBody>().UseGravity = false;
        var da = shot.Add<DestroyAfter>();
        k.Host.Frames(1);
        // The test sets no velocity, so the -5 along Z is given by the shot's own behaviour during
        // the first frame.
        Assert.Equal(-5f, shot.Get<PhysicsBody>()!.Velocity.Z, 3);
        da.Hit(new SceneObject("thing") { Layer = layer });
        // Whether the shot is gone is read after a frame, so a removal that waits for the end of
        // the frame is seen too.
        k.Host.Frames(1);
        Assert.Equal(gone, shot.IsDestroyed);
    }

    [Fact]
    public void Waypoint_and_squad_set_up_hand_the_first_route_and_the_shared_array()
    {
        var k = new CharacterScene();
        var r1 = k.World.Scene.Create("r1").Add<WaypointGroup>();
        var r2 = k.World.Scene.Create("r2").Add<WaypointGroup>();
        var captain = ThirdPersonKit.BuildEnemy(CharacterKind.Captain);
        var member = ThirdPersonKit.BuildEnemy();
        var follower = member.Add<FormationFollower>();
        var soldier = ThirdPersonKit.BuildEnemy();
        soldier.Add(new waypointassigner { newwaypoint = new[] { r1, r2 } });
        var members = new[] { follower };
        var setter = new SceneObject("squad");
        setter.Add(new SquadMemberSetter { captain = captain.Get<SquadCaptain>(), squadMembers = members });
        // Added only after the references are wired up. No frame follows, so the setters must do
        // their work as the objects enter the scene.
        foreach (var o in new[] { captain, member, soldier, setter }) k.World.Scene.Add(o);

        Assert.Same(r1, soldier.Get<AiController>()!.Waypoints);
        // Same instance, not an equal copy: the captain and the setter hold one array.
        Assert.Same(members, captain.Get<SquadCaptain>()!.squadMembers);
    }

    [Fact]
    public void The_arming_volume_switches_its_collider_on_for_anything()
    {
        var k = new CharacterScene();
        var target = k.World.Scene.Create("edge").Add(new BoxCollider { IsTrigger = true, Enabled = false }) as BoxCollider;
        var arm = k.World.Scene.Create("arm");
        // The volume lies ahead of the player, who faces -Z, and far enough off that the first two
        // frames do not touch it.
        arm.Position = new Vector3(0, 1, -3);
        arm.Add(new BoxCollider { IsTrigger = true, Size = new Vector3(2, 2, 2) });
        arm.Add(new EdgeClimbTriggerActivate { triggerToActivate = target });
        k.Host.Frames(2);
        Assert.False(target!.Enabled);
        // Pushes the player forward into the volume; nothing else in the test could switch the
        // target on.
        k.Host.Input.FeedVirtualAxis("Vertical", 1f);
        k.Seconds(1.5);
        Assert.True(target.Enabled);
    }
}

[Collection(GameStaticsCollection.Name)]
public class LevelIntroTests
{
    [Fact]
    public void The_intro_ends_on_its_first_update_and_starts_the_chain()
    {
        // Start is not called here, because the intro itself has to set the objective chain going.
        var k = new ObjectiveScene("SS", "S");
        GlobalGameHandler.Level_number = 0;
        k.Host.Load(ObjectiveScene.SceneName);
        var s = k.World.Scene;
        var main = s.Find(CameraView.MainName)!.Get<CameraView>()!;
        var cam = s.Create("Intro Cam");
        cam.SetActive(false);
        var camView = (CameraView)cam.Add(new CameraView());
        cam.Add<SmoothFollow>();
        var dummy0 = s.Create("d0"); dummy0.SetActive(false);
        var dummy1 = s.Create("d1"); dummy1.SetActive(false);
        var extra = s.Create("extra"); extra.SetActive(false);
        var holder = new SceneObject("Intro");
        // The holder stays inactive while the intro is filled in, so SetActive(true) below starts
        // it with its cameras and dummies in place.
        holder.SetActive(false);
        s.Add(holder);
        var intro = (LevelIntro)holder.Add(new LevelIntro
        {
            MainCam = main, Before = 1, After = 6, Cam = camView, ToEnable = { extra },
            CamDummies = { new CamDummyDelay { CamDummy = dummy0, delay = 2 }, new CamDummyDelay { CamDummy = dummy1, delay = 3 } },
        });
        holder.SetActive(true);

        // These hold straight after activation, before any frame: the main camera shows the Before
        // mask and the follow camera aims at the first dummy.
        Assert.Equal(1, main.CullingMask);
        Assert.True(cam.ActiveSelf && dummy0.ActiveSelf && extra.ActiveSelf);
        Assert.Same(dummy0, cam.Get<SmoothFollow>()!.Target);
        Assert.Equal(6f, intro.delay);
        Assert.False(k.Tracker.Started);

        k.Host.Frames(2);
        // The first update has swapped in the After mask, started the tracker and switched off
        // what the intro had turned on.
        Assert.Equal(6, main.CullingMask);
        Assert.True(k.Tracker.Started);
        Assert.False(holder.ActiveSelf || cam.ActiveSelf || dummy0.ActiveSelf || extra.ActiveSelf);
        Assert.True(k.Marks[0][0][0].ActiveSelf);
        // Longer than the two dummies' delays together (2 + 3 = 5 s), so a switch still waiting
        // would have shown up by now.
        k.Seconds(6);
        Assert.False(dummy1.ActiveSelf, "the stops left when the intro ended stay away");
    }

    [Fact]
    public void Switching_dummies_moves_the_follow_target_in_order()
    {
        var k = new CharacterScene();
        var cam = k.World.Scene.Create("Intro Cam");
        var view = (CameraView)cam.Add(new CameraView());
        var follow = cam.Add<SmoothFollow>();
        var d = new[] { k.World.Scene.Create("d0"), k.World.Scene.Create("d1"), k.World.Scene.Create("d2") };
        d[2].Rotation = Angles.FromEuler(0, 90, 0);
        var holder = new SceneObject("Intro");
        holder.SetActive(false);
        k.World.Scene.Add(holder);
        var intro = (LevelIntro)holder.Add(new LevelIntro { Cam = view, DontRotate = true });
        foreach (var x in d) intro.CamDummies.Add(new CamDummyDelay { CamDummy = x, delay = 1 });
        // Disabled during activation and then enabled, with no frame run in this test: an update
        // would end the intro, as the test above shows.
        intro.Enabled = false;
        holder.SetActive(true);
        intro.Enabled = true;
        Assert.Same(d[0], follow.Target);
        intro.SwitchDummy();
        Assert.Same(d[1], follow.Target);
        intro.SwitchDummy();
        Assert.Same(d[2], follow.Target);
        // The third dummy is turned by 90 degrees and the camera takes that yaw at the switch,
        // even with DontRotate set.
        Assert.Equal(90f, cam.EulerAngles.Y, 2);
        // Past the last dummy a further switch leaves the target where it is and does not wrap or
        // run off the list.
        intro.SwitchDummy();
        Assert.Same(d[2], follow.Target);
    }
}
