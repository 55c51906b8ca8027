/*
 * Plays the stand-alone body frame by frame and checks its movement, hit points, sounds, death and
 * ladder climbing. A test builds a BodyScene, using tune to set the controller's values and extra
 * to add objects, then presses keys through the host or calls Damage, lets time pass and reads the
 * fields. Many tests set regen to 0, because hit points would otherwise climb back during the
 * frames being measured. The shared collection keeps xUnit from running these tests alongside
 * others that use game statics.
 */
using System.Numerics;
using Eradication.Engine;
using Eradication.Game;
using Eradication.Tests.Game;

namespace Eradication.Tests.Tutorial;

/// <summary>The stand-alone body's frame: jumps, crouching, sprinting, falls, hit points and the ladder.</summary>
[Collection(GameStaticsCollection.Name)]
public class BodyTests
{
    [Theory]
    [InlineData(1.5f)]
    [InlineData(0.5f)]
    public void Holding_jump_jumps_again_only_jumpinterval_after_landing(float interval)
    {
        var k = new BodyScene(tune: b => { b.jumpinterval = interval; b.jumpHeight = 4; b.regen = 0; });
        var takeoffs = new List<double>();
        var landings = new List<double>();
        bool was = k.Body.IsGrounded;
        k.Host.KeyDown("Space");
        // The key stays down throughout. Comparing the grounded state with that of the frame
        // before gives the time of each take-off and landing.
        while (k.World.Clock.Time < 6)
        {
            k.Host.Frame();
            bool now = k.Body.IsGrounded;
            if (was && !now) takeoffs.Add(k.World.Clock.Time);
            if (!was && now) landings.Add(k.World.Clock.Time);
            was = now;
        }
        Assert.True(takeoffs.Count >= 2, $"{takeoffs.Count} jumps");
        // The body starts at rest on the floor, so landings[0] ends the first jump and takeoffs[1]
        // begins the second. Their gap is the time spent waiting on the ground, with a few frames
        // of slack for the steps in which time advances.
        double gap = takeoffs[1] - landings[0];
        Assert.InRange(gap, interval - 0.02, interval + 0.05);
        // With regen off any fall damage would still show, so a full 1000 means that the jumps
        // cost nothing.
        Assert.Equal(1000f, k.Body.hitpoints);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(2.3f, true)]
    [InlineData(2.1f, false)]
    public void Crouch_toggles_only_with_clear_headroom_for_the_ray(float ceiling, bool toggles)
    {
        var k = new BodyScene(extra: s =>
        {
            // The block is 0.5 thick, so raising its centre by 0.25 puts its underside exactly at
            // the given height. A ceiling of 0 means none: 2.3 leaves room to crouch, 2.1 does
            // not.
            if (ceiling > 0) BodyScene.Block(s, "Ceiling", new Vector3(0, ceiling + 0.25f, 0), new Vector3(4, 0.5f, 4));
        });
        k.Host.Tap("C").Frames(3);
        Assert.Equal(toggles, k.Body.crouching);
        Assert.Equal(toggles ? 1f : 2f, k.Player.Get<CharacterMover>()!.Height);
        // The capsule changes within three frames, but the camera is given a second to reach its
        // height, near 1 crouched and 1.75 standing.
        k.Seconds(1);
        Assert.InRange(k.Camera.LocalPosition.Y, toggles ? 0.85f : 1.7f, toggles ? 1.0f : 1.76f);
    }

    [Fact]
    public void A_jump_from_a_crouch_stands_up_where_there_is_room()
    {
        var k = new BodyScene(tune: b => b.jumpHeight = 4);
        k.Host.Tap("C").Frames(3);
        // Makes sure the body really is down first, or the final check would pass without the jump
        // doing anything.
        Assert.True(k.Body.crouching);
        k.Seconds(2);
        k.Host.Tap("Space").Frames(3);
        Assert.False(k.Body.crouching);
    }

    [Theory]
    [InlineData("W", true, false, true)]
    [InlineData("W", false, false, false)]
    [InlineData("W", true, true, false)]
    [InlineData("S", true, false, false)]
    [InlineData("D", true, false, false)]
    public void Sprinting_needs_the_run_button_standing_and_a_forward_walk(string key, bool run, bool crouched, bool sprints)
    {
        var k = new BodyScene();
        if (crouched) k.Host.Tap("C").Frames(3);
        if (run) k.Host.KeyDown("LeftShift");
        k.Host.KeyDown(key);
        k.Seconds(0.5);
        Assert.Equal(sprints, k.Body.running);
        // Sprinting is asked first, then crouching. Running backwards or sideways with shift held
        // therefore expects the normal speed, and shift while crouched the crouch speed.
        float expected = sprints ? k.Body.runspeed : crouched ? k.Body.crouchspeed : k.Body.normalspeed;
        Assert.Equal(expected, k.Body.speed);
        // The vertical part is left out, so only the pace over the ground is measured.
        Assert.InRange(new Vector2(k.Body.localvelocity.X, k.Body.localvelocity.Z).Length(), expected * 0.9f, expected * 1.05f);
    }

    [Theory]
    [InlineData(0f, 0.5f, 8f)]
    [InlineData(100f, 0.5f, 8f)]
    [InlineData(100f, 2f, 8f)]
    [InlineData(50f, 0.5f, 20f)]
    public void A_landing_after_more_than_the_threshold_in_the_air_costs_air_time_times_twice_the_factor(float factor, float threshold, float height)
    {
        // The fall takes place inside the constructor, which returns after the landing, so the
        // damage can be read straight away.
        var k = new BodyScene(tune: b => { b.falldamage = factor; b.falltreshold = threshold; b.regen = 0; }, start: new Vector3(0, height, 0));
        // Time to fall from rest is the square root of 2h/g. A second in the air at a factor of
        // 100 would cost 200 hit points, and at or under the threshold nothing.
        double air = Math.Sqrt(2 * height / k.Body.gravity);
        float expected = air > threshold ? (float)(air * factor * 2) : 0f;
        // The simulation counts air time in frames, so the result may be off by up to one and a
        // half frames' worth of damage. With a factor of 0 this slack is 0 too, and not a single
        // point may be lost.
        float frame = (float)(factor * 2 * k.Host.FrameTime);
        Assert.InRange(1000f - k.Body.hitpoints, expected - frame * 1.5f, expected + frame * 1.5f);
    }

    [Theory]
    [InlineData(1000f, "100")]
    [InlineData(995f, "100")]
    [InlineData(985f, "98")]
    [InlineData(15f, "2")]
    [InlineData(25f, "2")]
    [InlineData(4f, "0")]
    public void The_readout_is_a_tenth_of_the_hit_points_rounded_half_to_even(float hitpoints, string shown)
    {
        // Halves go to the even neighbour: 985 gives 98.5 and shows 98, 15 gives 1.5 and shows 2,
        // 25 gives 2.5 and also shows 2. The function is checked alone first, then through the
        // label after a frame.
        Assert.Equal(shown, playercontroller.HealthReadout(hitpoints));
        var k = new BodyScene(tune: b => b.regen = 0);
        k.Body.hitpoints = hitpoints;
        k.Host.Frame();
        Assert.Equal(shown, k.Readout.Text);
    }

    [Theory]
    [InlineData(1000f, 0f)]
    [InlineData(500f, 0.5f)]
    [InlineData(250f, 0.75f)]
    [InlineData(1f, 0.999f)]
    public void The_pain_flash_fades_to_one_less_a_thousandth_of_the_hit_points(float hitpoints, float alpha)
    {
        // The maximum is raised to 2000 to show that the flash is measured against a fixed 1000:
        // 500 hit points still give 0.5, not 0.75.
        var k = new BodyScene(tune: b => { b.regen = 0; b.maxhitpoints = 2000; });
        Assert.Equal(0f, k.Pain.Alpha);
        k.Body.hitpoints = hitpoints;
        k.Host.Frame();
        // After one frame the alpha must still be short of its target; the four seconds below let
        // it arrive. A target of 0 has nothing to fade, so it is let through.
        Assert.True(alpha == 0 || k.Pain.Alpha < alpha, "it fades, it does not jump");
        k.Seconds(4);
        Assert.Equal(alpha, k.Pain.Alpha, 0.005f);
    }

    [Theory]
    [InlineData(200f, 1.0, 300f)]
    [InlineData(5f, 0.5, 55f)]
    [InlineData(999.5f, 1.0, 1001.1667f)]
    public void Hit_points_come_back_at_a_hundred_a_second_up_to_the_maximum_without_a_clamp(float from, double seconds, float to)
    {
        // Regeneration stops once the maximum is reached but does not cut back the last step. From
        // 999.5 one more frame adds 100/60, about 1.67, and the result stays at 1001.17.
        var k = new BodyScene();
        k.Body.hitpoints = from;
        k.Seconds(seconds);
        Assert.Equal(to, k.Body.hitpoints, 2f);
    }

    [Fact]
    public void A_hit_kicks_the_view_up_by_a_third_of_the_damage_times_the_frame_time_times_twenty()
    {
        var k = new BodyScene(tune: b => b.regen = 0);
        float before = k.Pitch.rotationY;
        k.Body.Damage(30);
        // For 30 damage this is 30 / 3 = 10, times a frame of 1/60, times 20, or about 3.33
        // degrees. No frame is played in between, so the kick has to happen inside Damage itself.
        Assert.Equal(30f / 3f / 60f * 20f, k.Pitch.rotationY - before, 0.01f);
        Assert.Equal(970f, k.Body.hitpoints);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_hurt_clip_is_never_the_one_just_played_and_one_or_no_clip_is_handled(int clips)
    {
        var k = new BodyScene();
        var all = new[] { SoundLibrary.Hurt1, SoundLibrary.Hurt2, SoundLibrary.Hurt3 }.Select(n => SoundClip.Named(n)!).ToList();
        // Take and ToList make a separate list, so reordering hurtsounds leaves the order of all
        // untouched.
        k.Body.hurtsounds = all.Take(clips).ToList();
        SoundClip? last = null;
        for (int i = 0; i < 40; i++)
        {
            var picked = k.Body.PickHurt();
            if (clips == 0) { Assert.Null(picked); continue; }
            Assert.NotNull(picked);
            // A single clip has to repeat, since there is no other to change to. With two or more,
            // the pick must differ from the last one.
            if (clips == 1) Assert.Same(all[0], picked);
            else Assert.NotSame(last, picked);
            // The picked clip ends up at the front of the list, so index 0 marks the one just
            // played.
            Assert.Same(picked, k.Body.hurtsounds[0]);
            last = picked;
        }
        k.Seconds(0.5);
        // Picking alone starts no sound, so whatever the voice plays after the hit was started by
        // Damage, and with an empty list it stays silent.
        Assert.False(k.Voice.IsPlaying);
        k.Body.Damage(10);
        Assert.Equal(clips > 0, k.Voice.IsPlaying);
    }

    [Fact]
    public void Death_leaves_the_copy_in_its_place_removes_the_body_and_tells_the_scene()
    {
        SceneObject template = null!;
        TrainingRestart restart = null!;
        var k = new BodyScene(extra: s =>
        {
            template = s.Create("Dead Player");
            s.Create("Camera", template).Add<CameraView>();
            // The template waits in the scene switched off, so the copy has to be activated to be
            // seen.
            template.SetActive(false);
            restart = s.Create("Training").Add<TrainingRestart>();
        });
        k.Body.Deadplayer = template;
        // The binding names its behaviour and operation as text. Offer leaves a pending call to
        // Show, which is what the last assertion looks for.
        k.Body.OnDeath.Add(new OperationBinding { Target = restart.Object, Behaviour = nameof(TrainingRestart), Operation = nameof(TrainingRestart.Offer) });
        var at = k.Player.Position;
        k.Body.Damage(2000);
        k.Host.Frames(2);
        Assert.True(k.Player.IsDestroyed);
        // The copy bears the template's name, so the template is excluded by reference. Single
        // also fails if death left more than one copy.
        var copy = k.World.Scene.AllObjects().Single(o => o.Name == "Dead Player" && o != template);
        Assert.True(copy.ActiveInHierarchy);
        Assert.Equal(at, copy.Position);
        Assert.True(restart.IsCallPending(nameof(TrainingRestart.Show)));
    }

    [Fact]
    public void The_ladder_volume_climbs_the_body_up_with_forward_input_and_over_the_top()
    {
        var k = new BodyScene(start: new Vector3(0, 0, 2), extra: s =>
        {
            // The tower's front face lies at z = 0 and its top at 5. The ladder's trigger fills z
            // from 0 to 0.9 in front of it and reaches 5.4, so the body is still climbing when its
            // feet pass the edge. It starts at z = 2 and walks into the trigger facing -Z.
            BodyScene.Block(s, "Tower", new Vector3(0, 2.5f, -2), new Vector3(4, 5, 4));
            var ladder = s.Create("Ladder");
            ladder.Add(new BoxCollider { IsTrigger = true, Size = new Vector3(1.2f, 5.4f, 0.9f), Center = new Vector3(0, 2.7f, 0.45f) });
            ladder.Add<LadderVolume>();
        });
        var selector = k.Player.Get<weaponselector>()!;
        k.Host.KeyDown("W");
        k.Host.RunUntil(() => k.Player.Position.Y > 1, "the climb starts", 5);
        Assert.True(k.Body.climbladder);
        Assert.True(k.Yaw.climbing);
        Assert.True(selector.hideweapons);
        float y = k.Player.Position.Y;
        k.Seconds(0.5);
        // Half a second of climbing must raise the feet by half of climbspeed, whatever height the
        // climb had reached when y was read.
        Assert.Equal(y + k.Body.climbspeed * 0.5f, k.Player.Position.Y, 0.15f);
        Assert.Equal(SoundLibrary.Climb, k.Steps.Clip?.Name);
        Assert.True(k.Steps.IsPlaying);
        k.Host.RunUntil(() => !k.Body.climbladder, "over the top", 5);
        // The key is released before settling, or the body would keep walking across the tower.
        k.Host.KeyUp("W");
        k.Settle();
        Assert.Equal(5f, k.Player.Position.Y, 0.05f);
        Assert.True(k.Player.Position.Z < 0, "standing on the tower");
        Assert.False(selector.hideweapons);
        Assert.False(k.Yaw.climbing);
    }

    [Fact]
    public void The_kits_damage_reaches_the_body_through_their_damage_interface()
    {
        var k = new BodyScene(tune: b => b.regen = 0);
        Eradication.Kits.KitDebugCommands.Register(k.World);
        Assert.Null(k.World.RunDebugCommand("damage-player", new[] { "150" }));
        Assert.Equal(850f, k.Body.hitpoints);
        // Text that is not a number must come back as a message, whereas the null above meant that
        // the command was carried out.
        Assert.Equal("damage-player needs one number, the amount", k.World.RunDebugCommand("damage-player", new[] { "lots" }));
    }

    [Fact]
    public void Teleport_to_moves_the_body_on_its_capsule()
    {
        var k = new BodyScene(extra: s => s.Create("Spot").LocalPosition = new Vector3(5, 0, -7));
        Eradication.Kits.KitDebugCommands.Register(k.World);
        Assert.Null(k.World.RunDebugCommand("teleport-to", new[] { "Spot" }));
        k.Host.Frames(2);
        // Height is left out of the comparison, since only the place on the ground is under test.
        Assert.Equal(new Vector2(5, -7), new Vector2(k.Player.Position.X, k.Player.Position.Z));
    }

    [Theory]
    [InlineData("walk", SoundLibrary.Walk)]
    [InlineData("run", SoundLibrary.Run)]
    [InlineData("crouch", SoundLibrary.CrouchWalk)]
    public void Walking_loops_the_sound_of_its_pace_and_standing_still_pauses_it(string pace, string clip)
    {
        var k = new BodyScene();
        // Crouch or shift comes before W, so the body takes up the right pace from its first step.
        if (pace == "crouch") k.Host.Tap("C").Frames(3);
        if (pace == "run") k.Host.KeyDown("LeftShift");
        k.Host.KeyDown("W");
        k.Seconds(0.5);
        Assert.Equal(clip, k.Steps.Clip?.Name);
        Assert.True(k.Steps.IsPlaying);
        Assert.True(k.Steps.Loop);
        k.Host.KeyUp("W");
        // The loop need not stop in the very frame the key is released; it has 0.3 seconds to do
        // so.
        k.Seconds(0.3);
        Assert.False(k.Steps.IsPlaying);
    }

    [Fact]
    public void A_jump_sounds_at_take_off_and_the_landing_after_it()
    {
        var k = new BodyScene(tune: b => b.jumpHeight = 4);
        // Jumps are held back for jumpinterval after a landing, so some time is let pass before
        // the tap.
        k.Seconds(1.6);
        // Sounds made while the scene settled are already in the history, so only entries after
        // this count are looked at.
        int before = k.World.Audio.History.Count;
        k.Host.Tap("Space");
        k.Seconds(1);
        var played = k.World.Audio.History.Skip(before).Select(r => r.Clip).ToList();
        // One take-off enters the jump clip in the history twice, so the expected count is 2 for a
        // single jump.
        Assert.Equal(2, played.Count(n => n == SoundLibrary.Jump));
        Assert.Contains(SoundLibrary.Land, played);
    }
}
